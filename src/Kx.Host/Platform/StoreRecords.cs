namespace Kx.Host.Platform;

/// <summary>
/// How a store implementation makes the products it hands its clients and records what happens to them. The scripts
/// read products but never make or change one, so these stay off the products themselves (and out of the export list).
/// Main thread only, like the store's answers.
/// </summary>
public static class StoreRecords
{
    /// <summary>A product as the store lists it, with no transaction yet.</summary>
    public static StoreProduct Product(StoreProductDefinition definition, StoreProductMetadata metadata, bool availableToPurchase) =>
        new(definition, metadata, availableToPurchase);

    /// <summary>A client's products, in declaration order (the array is kept, not copied).</summary>
    public static StoreProductCollection Collection(StoreProduct[] products) => new(products);

    /// <summary>A purchase of <paramref name="product"/> was delivered: its transaction id and receipt (store receipt JSON).</summary>
    public static void Deliver(StoreProduct product, string transactionId, string receipt)
    {
        ArgumentNullException.ThrowIfNull(product);
        product.transactionID = transactionId ?? throw new ArgumentNullException(nameof(transactionId));
        product.receipt = receipt ?? throw new ArgumentNullException(nameof(receipt));
    }

    /// <summary>The product's open transaction was confirmed: it has no receipt any more (its transaction id stays).</summary>
    public static void Close(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        product.receipt = null;
    }
}
