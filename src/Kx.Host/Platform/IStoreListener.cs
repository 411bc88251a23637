namespace Kx.Host.Platform;

/// <summary>
/// A store client: receives the outcome of its initialization and of its purchases. Every call arrives on the main
/// thread, from the store's per-frame step, never from inside the call that caused it.
/// </summary>
public interface IStoreListener
{
    public void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    public void OnInitializeFailed(InitializationFailure reason);
    /// <summary>A bought (or re-delivered open) purchase; its transaction is already stored. Answer whether it stays open.</summary>
    public PurchaseAnswer ProcessPurchase(StorePurchase purchase);
    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
}
