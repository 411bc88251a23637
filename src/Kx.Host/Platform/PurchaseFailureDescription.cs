namespace Kx.Host.Platform;

/// <summary>The store's account of the last failed purchase: the product's store-specific id, the reason and a sentence for the
/// log.</summary>
public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailure Reason, string Message);
