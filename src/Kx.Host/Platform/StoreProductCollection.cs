namespace Kx.Host.Platform;

/// <summary>The products of one store client, in declaration order, with look-ups by name and by store-specific id.</summary>
public sealed class StoreProductCollection
{
    private readonly StoreProduct[] products;

    internal StoreProductCollection(StoreProduct[] products) => this.products = products;

    /// <summary>Every product, in declaration order.</summary>
    public StoreProduct[] all => products;

    /// <summary>The product whose name (<see cref="StoreProductDefinition.id"/>) is <paramref name="id"/>, or null.</summary>
    public StoreProduct? WithID(string? id) => Array.Find(products, p => p.definition.id == id);

    /// <summary>The first product whose store-specific id is <paramref name="storeSpecificId"/>, or null.</summary>
    public StoreProduct? WithStoreSpecificID(string? storeSpecificId) =>
        Array.Find(products, p => p.definition.storeSpecificId == storeSpecificId);
}
