using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;
using Kx.Host.Services;

namespace Kx.Host.Store;

/// <summary>
/// The publisher purchase flow's own store client, beside <see cref="IAPMgr"/>: its own declarations and
/// initialization, no purchase-in-progress guard, the store's default configuration. A bought product goes to the one
/// buy that waits for it (<see cref="purchaseCallback"/>), unless it is the transaction confirmed last for that
/// product; with no buy waiting it goes to the publisher bridge as a pending purchase
/// (<see cref="IPublisherPurchaseReports.OnPurchasePendingSuccess"/>). Every delivery stays open at the store until
/// <see cref="ConfirmPendingPurchase"/>, which falls back on the root manager's <see cref="IAPMgr"/> for a product
/// only that client knows. Main thread only.
/// </summary>
public sealed class IAPListener : IStoreListener
{
    /// <summary>This client's name at the store: the purchases it made come back to it alone, never to <see cref="IAPMgr"/>.</summary>
    public const string StoreClientName = "IAPListener";

    private readonly IPublisherPurchaseReports reports;

    public IStoreController? m_Controller;
    public IAppleExtensions? m_AppleExtensions;
    public ITransactionHistoryExtensions? m_TransactionHistoryExtensions;
    public IGooglePlayStoreExtensions? m_GooglePlayStoreExtensions;
    /// <summary>The store configuration: the chosen module (store.platform) and the declared products.</summary>
    public StoreConfiguration builder;
    /// <summary>Store-specific product id → the transaction id confirmed last for it.</summary>
    public Dictionary<string, string> transactionIdConfirmed { get; } = new(StringComparer.Ordinal);
    /// <summary>The waiting buy: called once with (product, "") when bought, or (product or null, failure reason name).</summary>
    public Action<StoreProduct?, string>? purchaseCallback;

    /// <param name="reports">The publisher bridge the listener reports to.</param>
    public IAPListener(IPublisherPurchaseReports reports)
    {
        this.reports = reports ?? throw new ArgumentNullException(nameof(reports));
        builder = new StoreConfiguration(PlatformStore.Module()) { Client = StoreClientName };
    }

    /// <summary>Declares consumable product <paramref name="name"/> with its Google Play and App Store ids.</summary>
    public void AddProduct(string name, string androidProductId, string iosProductId) =>
        builder.AddProduct(name, StoreProductType.Consumable, new Dictionary<string, string>
        {
            [StoreModuleNames.GooglePlay] = androidProductId,
            [StoreModuleNames.AppleAppStore] = iosProductId,
        });

    public void Initialize()
    {
        Log.Warning("IAPListener Initialize");
        PlatformStore.Initialize(this, builder);
    }

    /// <summary>Makes <paramref name="callback"/> the waiting buy and starts buying <paramref name="productId"/>.</summary>
    public void PurchaseProduct(string productId, Action<StoreProduct?, string>? callback)
    {
        Log.Info("IAPListener PurchaseProduct" + productId);
        purchaseCallback = callback;
        PurchaseButtonClick(productId);
    }

    public void PurchaseButtonClick(string productId)
    {
        if (m_Controller is null)
        {
            Log.Error("Purchasing is not initialized");
        }
        else if (Find(productId) is not { } product)
        {
            Log.Error("No product has id " + productId);
        }
        else
        {
            try
            {
                m_Controller.InitiatePurchase(product);
            }
            catch (Exception ex)
            {
                // The store failed at once and took nothing: the waiting buy ends as a failure in the next frame.
                Log.Exception(ex);
                if (TakeWaitingBuy() is { } buy)
                {
                    ServicePump.Ensure().Post(() => Call(() => buy(product, nameof(PurchaseFailure.Unknown))));
                }
            }
        }
    }

    /// <summary>Closes the product's transaction here, or through <see cref="IAPMgr"/> when only that client knows it; failures are
    /// logged.</summary>
    public void ConfirmPendingPurchase(string productId)
    {
        Log.Info("Confirm Pending Purchase m_Controller productID: " + productId);
        if (m_Controller is not null && Find(productId) is { } product)
        {
            if (product.hasReceipt)
            {
                var transaction = product.transactionID;
                m_Controller.ConfirmPendingPurchase(product);
                transactionIdConfirmed[product.definition.storeSpecificId] = transaction;
                return;
            }
            Log.Error("Fail Confirm Pending Purchase Reason: ");
            Log.Error("product != null: " + bool.TrueString);
            Log.Error("product.hasReceipt: " + bool.FalseString);
            return;
        }
        var iap = KxMgr.Ins?.iapMgr;
        if (iap?.GetProductById(productId) is { } other)
        {
            var transaction = other.transactionID;
            iap.ConfirmPendingPurchaseByProduct(other);
            transactionIdConfirmed[other.definition.storeSpecificId] = transaction;
            return;
        }
        Log.Error("Still No Product Info");
        Log.Error("Fail Confirm Pending Purchase Reason: ");
        Log.Error("product != null: " + bool.FalseString);
    }

    /// <summary>The product's localized price text; null before initialization or for an unknown product.</summary>
    public string? GetLocalPrizeString(string packageName) => Find(packageName)?.metadata.localizedPriceString;

    private StoreProduct? Find(string productId) =>
        m_Controller is { } c ? c.Products.WithID(productId) ?? c.Products.WithStoreSpecificID(productId) : null;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_Controller = controller;
        m_AppleExtensions = extensions.Apple;
        m_TransactionHistoryExtensions = extensions.TransactionHistory;
        m_GooglePlayStoreExtensions = extensions.GooglePlay;
        m_AppleExtensions.RegisterPurchaseDeferredListener(p => Log.Info("Purchase deferred: " + p.definition.id));
        Call(() => reports.OnIapInitialized(-1));
    }

    public void OnInitializeFailed(InitializationFailure reason)
    {
        if (TakeWaitingBuy() is { } buy)
        {
            Call(() => buy(null, reason.ToString()));
        }
        Log.Info("Billing failed to initialize!");
        switch (reason)
        {
            case InitializationFailure.PurchasingUnavailable: Log.Info("Billing disabled!"); break;
            case InitializationFailure.NoProductsAvailable: Log.Info("No products available for purchase!"); break;
            case InitializationFailure.AppNotKnown: Log.Error("Is your App correctly uploaded on the relevant publisher console?"); break;
        }
        Call(() => reports.OnIapInitialized(0));
    }

    public PurchaseAnswer ProcessPurchase(StorePurchase purchase)
    {
        var product = purchase.PurchasedProduct;
        var name = product.definition.id;
        reports.PackageName = name;
        if (purchaseCallback is not null)
        {
            var confirmed = transactionIdConfirmed.GetValueOrDefault(product.definition.storeSpecificId, "");
            if (product.transactionID != confirmed && TakeWaitingBuy() is { } buy)
            {
                Log.Info("Purchase OK: " + name);
                Call(() => buy(product, ""));
            }
        }
        else
        {
            Log.Info("Pending OK: " + name);
            var json = ProductJson.Of(product);
            Call(() => reports.OnPurchasePendingSuccess(name, json, product));
        }
        return PurchaseAnswer.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        Log.Info("Purchase failed: " + product.definition.id + " " + reason);
        Log.Info("Store specific error code: " + m_TransactionHistoryExtensions?.LastStoreSpecificPurchaseErrorCode);
        if (m_TransactionHistoryExtensions?.LastPurchaseFailureDescription is { } description)
        {
            Log.Info("Purchase failure description message: " + description.Message);
        }
        if (TakeWaitingBuy() is { } buy)
        {
            Call(() => buy(product, reason.ToString()));
        }
    }

    // The waiting buy is cleared before it is called, so a buy that starts the next one keeps it waiting.
    private Action<StoreProduct?, string>? TakeWaitingBuy()
    {
        var buy = purchaseCallback;
        purchaseCallback = null;
        return buy;
    }

    private static void Call(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
