namespace Kx.Host.Platform;

/// <summary>
/// What a store client asks the store for: the store module and the declared products, each with its id per store.
/// A product without an id for the module uses its name at the store.
/// </summary>
public sealed class StoreConfiguration
{
    private readonly List<DeclaredProduct> products = new();

    public StoreConfiguration(StoreModule module) => Module = module;

    public StoreModule Module { get; }

    /// <summary>
    /// The client's name at the store, the same in every run (e.g. "IAPMgr"): a purchase belongs to the client that bought
    /// it and is delivered again only to a client of that name. Null: the listener's type name.
    /// </summary>
    public string? Client { get; init; }

    /// <summary>
    /// Google Play: look for purchases whose delivery the app never answered (lost purchases) at initialization, as
    /// well as open ones. The desktop store keeps every unanswered purchase open, so both settings re-deliver them.
    /// </summary>
    public bool EnableLostPurchaseRecovery { get; set; }

    /// <summary>The declarations so far, in order.</summary>
    public IReadOnlyList<DeclaredProduct> Products => products;

    /// <summary>Declares (or re-declares, replacing) product <paramref name="id"/> with its ids by store name.</summary>
    public StoreConfiguration AddProduct(string id, StoreProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        ArgumentNullException.ThrowIfNull(id);
        products.RemoveAll(p => p.Id == id);
        products.Add(new DeclaredProduct(id, type, new Dictionary<string, string>(storeIds, StringComparer.Ordinal)));
        return this;
    }

    /// <summary>The product's id at <see cref="Module"/>: its id for that store, else its name.</summary>
    public string StoreIdOf(DeclaredProduct p) =>
        p.StoreIds.TryGetValue(StoreModuleNames.NameOf(Module), out var sku) && !string.IsNullOrEmpty(sku) ? sku : p.Id;
}

/// <summary>One declared product: its name, kind and ids by store name ("GooglePlay", "AppleAppStore").</summary>
public sealed record DeclaredProduct(string Id, StoreProductType Type, IReadOnlyDictionary<string, string> StoreIds);
