namespace Kx.Services.Desktop.Store;

/// <summary>
/// One purchase as the store keeps it: its transaction id (the purchase token on Google Play), the order id, the
/// store and the product's store-specific id, the purchase time (Unix milliseconds), the receipt handed to the game
/// whether it is still open (bought, not yet confirmed) and the store client that bought it (its
/// <see cref="StoreConfiguration.Client"/>; null for a purchase stored before purchases had owners and not yet claimed).
/// </summary>
public sealed record StoredTransaction(string TransactionId, string OrderId, StoreModule Module, string StoreProductId,
    long PurchaseTime, string Receipt, bool IsOpen, string? Client = null);
