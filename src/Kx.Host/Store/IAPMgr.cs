using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;
using Kx.Host.Services;

namespace Kx.Host.Store;

/// <summary>
/// The scripts' channel to the store: declares products (<see cref="AddProduct"/>), initializes the store
/// (<see cref="InitPurchasing"/>, answered through <see cref="onInitializedComplete"/>: −1 ready, 0 purchasing
/// unavailable, 1 no products, 2 app not known), buys one product at a time (<see cref="Purchase"/>) and reports each
/// outcome through <see cref="onPurchaseComplete"/>: (−1, product JSON) for a bought product that waits for
/// confirmation, or (failure reason 0–7, product name). A bought product stays open at the store, and comes back at
/// every initialization, until the scripts confirm it (<see cref="ConfirmPendingPurchase"/>) after the game server
/// granted the goods. The store module follows the setting store.platform (default Google Play), with lost-purchase
/// recovery on. In a world without a store service, initialization answers 0 (purchasing unavailable); a store that
/// fails inside a purchase call answers 7 (unknown) in the next frame. Main thread only; a failing script callback is
/// logged.
/// </summary>
public sealed class IAPMgr : IStoreListener
{
    /// <summary>This client's name at the store: the purchases it made come back to it alone.</summary>
    public const string StoreClientName = "IAPMgr";

    /// <summary>The store controller; null until initialization succeeds.</summary>
    public IStoreController? m_Controller;
    public IAppleExtensions? m_AppleExtensions;
    public ITransactionHistoryExtensions? m_TransactionHistoryExtensions;
    public IGooglePlayStoreExtensions? m_GooglePlayStoreExtensions;
    /// <summary>True from an accepted <see cref="Purchase"/> until its outcome is reported.</summary>
    public bool m_PurchaseInProgress;
    /// <summary>The store configuration: the chosen module and the declared products.</summary>
    public StoreConfiguration builder;
    /// <summary>Script callback (code, text); see the class summary for the codes.</summary>
    public Action<int, string>? onPurchaseComplete;
    /// <summary>Script callback (code): −1 ready, else the initialization failure reason.</summary>
    public Action<int>? onInitializedComplete;

    public IAPMgr(KxMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        builder = new StoreConfiguration(PlatformStore.Module())
        {
            EnableLostPurchaseRecovery = true,
            Client = StoreClientName,
        };
    }

    /// <summary>The store's product collection; null before initialization.</summary>
    public StoreProductCollection? Products => m_Controller?.Products;

    /// <summary>Declares consumable product <paramref name="name"/> with its Google Play and App Store ids; call before
    /// <see cref="InitPurchasing"/>.</summary>
    public void AddProduct(string name, string androidProductId, string iosProductId) =>
        builder.AddProduct(name, StoreProductType.Consumable, new Dictionary<string, string>
        {
            [StoreModuleNames.GooglePlay] = androidProductId,
            [StoreModuleNames.AppleAppStore] = iosProductId,
        });

    /// <summary>Starts store initialization with the declared products.</summary>
    public void InitPurchasing() => PlatformStore.Initialize(this, builder);

    /// <summary>Starts buying the product named (or, failing that, store-specifically identified by)
    /// <paramref name="productId"/>.</summary>
    public void Purchase(string productId)
    {
        if (m_PurchaseInProgress)
        {
            Log.Info("Please wait, purchase in progress");
            return;
        }
        if (m_Controller is null)
        {
            Log.Error("Purchasing is not initialized");
            return;
        }
        if (Find(productId) is not { } product)
        {
            Log.Error("No product has id " + productId);
            return;
        }
        m_PurchaseInProgress = true;
        try
        {
            m_Controller.InitiatePurchase(product);
        }
        catch (Exception ex)
        {
            // The store failed at once and took nothing: the next purchase must not wait for this one.
            Log.Exception(ex);
            m_PurchaseInProgress = false;
            var name = product.definition.id;
            ServicePump.Ensure().Post(() =>
            {
                if (onPurchaseComplete is { } callback)
                {
                    Call(() => callback((int)PurchaseFailure.Unknown, name));
                }
            });
        }
    }

    /// <summary>Closes the transaction of the product found by <paramref name="productId"/>; nothing when there is none.</summary>
    public void ConfirmPendingPurchase(string productId)
    {
        if (m_Controller is not null && Find(productId) is { } product)
        {
            m_Controller.ConfirmPendingPurchase(product);
        }
    }

    /// <summary>Closes the transaction of <paramref name="product"/>; nothing before initialization.</summary>
    public void ConfirmPendingPurchaseByProduct(StoreProduct? product)
    {
        if (m_Controller is not null && product is not null)
        {
            m_Controller.ConfirmPendingPurchase(product);
        }
    }

    /// <summary>Reports (−1, product JSON) again for every product, in collection order, that is available and still has a
    /// receipt.</summary>
    public void CheckPendingReceipt()
    {
        if (m_Controller is null)
        {
            return;
        }

        foreach (var product in m_Controller.Products.all)
        {
            if (product.availableToPurchase && product.hasReceipt && onPurchaseComplete is { } callback)
            {
                Call(() => callback(-1, ProductJson.Of(product)));
            }
        }
    }

    /// <summary>The product's localized price text, or "" when there is no such product.</summary>
    public string GetLocalizePrice(string productId) => Find(productId)?.metadata.localizedPriceString ?? "";

    /// <summary>The first product whose store-specific id is <paramref name="productId"/>, or null.</summary>
    public StoreProduct? GetProductById(string productId) => m_Controller?.Products.WithStoreSpecificID(productId);

    private StoreProduct? Find(string productId) =>
        m_Controller is { } c ? c.Products.WithID(productId) ?? c.Products.WithStoreSpecificID(productId) : null;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        m_Controller = controller;
        m_AppleExtensions = extensions.Apple;
        m_TransactionHistoryExtensions = extensions.TransactionHistory;
        m_GooglePlayStoreExtensions = extensions.GooglePlay;
        m_GooglePlayStoreExtensions.SetLogLevel(1);
        m_AppleExtensions.RegisterPurchaseDeferredListener(p => Log.Info("Purchase deferred: " + p.definition.id));
        if (onInitializedComplete is { } callback)
        {
            Call(() => callback(-1));
        }
    }

    public void OnInitializeFailed(InitializationFailure reason)
    {
        Log.Info("Billing failed to initialize!");
        if (onInitializedComplete is { } callback)
        {
            Call(() => callback((int)reason));
        }
    }

    public PurchaseAnswer ProcessPurchase(StorePurchase purchase)
    {
        m_PurchaseInProgress = false;
        if (onPurchaseComplete is { } callback)
        {
            var json = ProductJson.Of(purchase.PurchasedProduct);
            Call(() => callback(-1, json));
        }
        return PurchaseAnswer.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        Log.Info("Store specific error code: " + m_TransactionHistoryExtensions?.LastStoreSpecificPurchaseErrorCode);
        if (m_TransactionHistoryExtensions?.LastPurchaseFailureDescription is { } description)
        {
            Log.Info("Purchase failure description message: " + description.Message);
        }
        m_PurchaseInProgress = false;
        if (onPurchaseComplete is { } callback)
        {
            Call(() => callback((int)reason, product.definition.id));
        }
    }

    private static void Call(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
