using Kx.Host.Platform;

namespace Kx.Host.Store;

/// <summary>
/// Where <see cref="IAPListener"/> reports what it cannot hand to a waiting buy: the publisher purchase bridge
/// implements it. Every call comes on the main thread.
/// </summary>
public interface IPublisherPurchaseReports
{
    /// <summary>The store product name of the purchase delivered last and not yet reported; set at every delivery.</summary>
    public string? PackageName { get; set; }

    /// <summary>The listener's initialization ended: −1 ready, 0 failed.</summary>
    public void OnIapInitialized(int code);

    /// <summary>A purchase arrived while no buy was waiting (for example one an earlier run left unconfirmed).</summary>
    /// <param name="packageName">The product's name.</param>
    /// <param name="receipt">The product JSON.</param>
    /// <param name="product">The product, with its transaction id and receipt.</param>
    public void OnPurchasePendingSuccess(string packageName, string receipt, StoreProduct product);
}
