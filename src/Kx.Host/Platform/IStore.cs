namespace Kx.Host.Platform;

/// <summary>
/// The phone's store as its clients use it: a client declares its products (<see cref="StoreConfiguration"/>) and
/// initializes; in a later frame its listener hears the outcome, then every purchase it bought and never confirmed.
/// Every listener call comes on the main thread, from the store's own per-frame step, never from inside the call that
/// caused it. One store per world, shared by its clients; a purchase belongs to the client (by
/// <see cref="StoreConfiguration.Client"/>) that bought it.
/// </summary>
public interface IStore
{
    /// <summary>Starts initializing <paramref name="listener"/> with its declared products (main thread).</summary>
    public void Initialize(IStoreListener listener, StoreConfiguration configuration);
}

/// <summary>
/// One initialized client's handle on the store: its products, purchases and confirmations. Outcomes reach the client's
/// listener in a later frame, on the main thread. Main thread only.
/// </summary>
public interface IStoreController
{
    /// <summary>The client's products, in declaration order.</summary>
    public StoreProductCollection Products { get; }

    /// <summary>The client's name at the store: its purchases are delivered again only to it.</summary>
    public string Client { get; }

    /// <summary>Starts buying <paramref name="product"/>; the outcome is a delivery or a failure.</summary>
    public void InitiatePurchase(StoreProduct product);

    /// <summary>Buys the product named <paramref name="productId"/>; an unknown name fails as
    /// <see cref="PurchaseFailure.ProductUnavailable"/>.</summary>
    public void InitiatePurchase(string productId);

    /// <summary>Closes the product's delivered transaction. True for the one confirmation that closed it; false when
    /// nothing of it was open (never delivered, or confirmed already).</summary>
    public bool ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>What a client may ask of the store beyond the controller, handed over once it is initialized.</summary>
public interface IStoreExtensions
{
    public IAppleExtensions Apple { get; }

    public ITransactionHistoryExtensions TransactionHistory { get; }

    public IGooglePlayStoreExtensions GooglePlay { get; }
}

/// <summary>
/// The deferred-purchase notice: a purchase that waits for someone's approval is announced here (main thread) before
/// its outcome arrives.
/// </summary>
public interface IAppleExtensions
{
    /// <summary>Sets the one callback told of each deferred purchase; null removes it.</summary>
    public void RegisterPurchaseDeferredListener(Action<StoreProduct>? callback);
}

/// <summary>The last purchase failure as the store saw it.</summary>
public interface ITransactionHistoryExtensions
{
    /// <summary>The store's own name for the last failure's cause ("USER_CANCELED", "SKErrorPaymentCancelled", ...), "OK"
    /// before any failure.</summary>
    public string LastStoreSpecificPurchaseErrorCode { get; }

    /// <summary>The last failure's description, or null before any.</summary>
    public PurchaseFailureDescription? LastPurchaseFailureDescription { get; }
}

/// <summary>Google Play options: how much the store writes to the log about its own work.</summary>
public interface IGooglePlayStoreExtensions
{
    /// <summary>0 = errors only (default), 1 = also each delivery and confirmation.</summary>
    public int LogLevel { get; }

    public void SetLogLevel(int level);
}
