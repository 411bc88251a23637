namespace Kx.Host.Platform;

/// <summary>A delivered purchase: the product, whose <see cref="StoreProduct.transactionID"/> and receipt describe it.</summary>
public sealed record StorePurchase(StoreProduct PurchasedProduct);
