namespace Kx.Services.Desktop.Store;

/// <summary>
/// One initialized store client's handle on the store: its products, purchases and confirmations. Outcomes reach the
/// client's listener in a later frame, on the main thread.
/// </summary>
public sealed class StoreController : IStoreController
{
    private readonly DesktopStore store;

    internal StoreController(DesktopStore store, IStoreListener listener, StoreConfiguration configuration, string client,
        StoreProductCollection products, StoreExtensions extensions, StoreCatalogue catalogue)
    {
        Client = client;
        Catalogue = catalogue;
        this.store = store;
        Listener = listener;
        Configuration = configuration;
        Products = products;
        Extensions = extensions;
    }

    public StoreProductCollection Products { get; }
    internal IStoreListener Listener { get; }
    internal StoreConfiguration Configuration { get; }
    /// <summary>The client's name at the store: its purchases are delivered again only to it.</summary>
    public string Client { get; }
    internal StoreExtensions Extensions { get; }
    /// <summary>The catalogue as the store read it when this client initialized.</summary>
    internal StoreCatalogue Catalogue { get; }

    /// <summary>Starts buying <paramref name="product"/>; the outcome is a delivery or a failure.</summary>
    public void InitiatePurchase(StoreProduct product) => store.Purchase(this, product);

    /// <summary>Buys the product named <paramref name="productId"/>; an unknown name fails as ProductUnavailable.</summary>
    public void InitiatePurchase(string productId)
    {
        if (Products.WithID(productId) is { } product)
        {
            store.Purchase(this, product);
        }
        else
        {
            store.FailUnknownProduct(this, productId);
        }
    }

    /// <summary>Closes the product's delivered transaction. True for the one confirmation that closed it; false when
    /// nothing of it was open (never delivered, or confirmed already).</summary>
    public bool ConfirmPendingPurchase(StoreProduct product) => store.Confirm(this, product);
}
