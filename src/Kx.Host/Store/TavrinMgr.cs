using System.Globalization;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Store;

/// <summary>
/// The scripts' entry to publisher purchases: a product is chosen on the publisher's product page, bought through the
/// store by the flow's own listener (<see cref="IAPListener"/>), and reported with its receipt and the player's record to
/// the publisher's API. Every outcome reaches <see cref="onPurchaseCompleted"/> as (code, message, receipt, product
/// name): 1 credited, 111 failed (with "Failure", "Receipt invalid", "Payload data invalid" or ""), 11 nothing chosen,
/// 222 a purchase the store delivered while no buy waited (send it again with <see cref="ReBuyPendingProduct"/>).
/// Made by the root manager on first use (<c>kxHost.tavrinMgr</c>); main thread only.
/// </summary>
public sealed class TavrinMgr : IPublisherPurchaseReports
{
    private sealed class Delivered
    {
        public string? Name;
    }

    /// <summary>The store product name of the purchase the store delivered last in the running world and that was not
    /// reported yet.</summary>
    public static string? packageName
    {
        get => World.CurrentOrNull?.Get<Delivered>()?.Name;
        set => World.Current.GetOrAdd(_ => new Delivered()).Name = value;
    }

    /// <summary>Script callback (code, message, receipt, product name).</summary>
    public Action<int, string, string, string>? onPurchaseCompleted = (_, _, _, _) => { };

    /// <summary>Script callback: −1 the store is ready, 0 it failed.</summary>
    public Action<int>? onIapInitialized = _ => { };

    public IAPListener? iapListener;
    public GameUserData? gameUserData;

    /// <summary>Purchases the store delivered while no buy waited, by product name.</summary>
    public Dictionary<string, StoreProduct> pendingProducts { get; } = new(StringComparer.Ordinal);

    string? IPublisherPurchaseReports.PackageName
    {
        get => packageName;
        set => packageName = value;
    }

    public void SetTavrinDefine(string hash, string uuid, int partner, bool isProduction, string domainDev, string domainProduction,
        string apiDomainDev, string apiDomainProduction, string querryParams, string querryParamsIap, string querryParamsProduct) =>
        UserStorageInfo.SetTavrinDefine(hash, uuid, partner, isProduction, domainDev, domainProduction, apiDomainDev,
            apiDomainProduction, querryParams, querryParamsIap, querryParamsProduct);

    /// <summary>Initializes the SDK, makes the store listener and an empty player record.</summary>
    public void InitTavrinSdk(bool isProduction)
    {
        PXSDK.Instance!.Init(isProduction);
        iapListener = new IAPListener(this);
        gameUserData = new GameUserData(0, 0, 0, "") { Platform = PlatformText() };
    }

    /// <summary>"Android", "IOS" or "": the store the desktop plays decides.</summary>
    public static string PlatformText() => Module() switch
    {
        StoreModule.GooglePlay => "Android",
        StoreModule.AppleAppStore => "IOS",
        _ => "",
    };

    internal static StoreModule Module() => PlatformStore.Module();

    public void Login(Action<string, string>? loginCallback, Action<string, string>? playnowCallback,
        Action<string, string>? fbLoginCallback) => PXSDK.Instance!.ShowLogin(loginCallback, playnowCallback, fbLoginCallback);

    public void OnPlayerIdLoggedIn(int level, long roleId, int serverId, string accountId)
    {
        if (gameUserData is null)
        {
            Log.Error("TavrinMgr OnPlayerIdLoggedIn before InitTavrinSdk");
            return;
        }

        gameUserData.Level = level;
        gameUserData.RoleId = roleId;
        gameUserData.ServerId = serverId;
        gameUserData.AccountId = accountId ?? "";
    }

    public void AddProduct(string name, string androidProductId, string iosProductId) =>
        Listener()?.AddProduct(name, androidProductId, iosProductId);

    public void InitPurchasing() => Listener()?.Initialize();

    public void OnIapInitialized(int code) => Safe(() => onIapInitialized?.Invoke(code));

    /// <summary>The buy flow: the product page for <paramref name="seId"/>, the store, then the publisher.</summary>
    public void BuyProduct(string seId)
    {
        Log.Info(">>CS TavrinMgr BuyProduct");
        var userData = (gameUserData ?? new GameUserData()).Clone(seId);
        PXSDK.Instance!.BuyProduct(seId, userData, response =>
        {
            Log.Info(">>CS onPurchaseCompleted " + packageName);
            OnResponseLua((int)response.ErrorCode, response.Message, response.Receipt, packageName ?? "");
            packageName = null;
        });
    }

    public void PurchaseProduct(string productId, Action<StoreProduct?, string>? purchaseCallback)
    {
        Log.Info("TavrinMgr PurchaseProduct" + productId);
        if (Listener() is { } listener)
        {
            listener.PurchaseProduct(productId, purchaseCallback);
        }
        else
        {
            purchaseCallback?.Invoke(null, "PurchasingUnavailable"); // no store client: the buy ends as a failure
        }
    }

    public void ConfirmPendingPurchase(string productId)
    {
        Log.Info(">>CS TavrinMgr ConfirmPendingPurchase " + productId);
        Listener()?.ConfirmPendingPurchase(productId);
    }

    public void OnPurchasePendingSuccess(string packageName, string receipt, StoreProduct product)
    {
        pendingProducts[packageName] = product;
        OnResponseLua(222, "Purchase Pending Success", receipt, packageName);
    }

    /// <summary>Sends a pending purchase to the publisher again; the result comes with <paramref name="packageName"/>.</summary>
    public void ReBuyPendingProduct(string seId, string packageName)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ReBuyPendingProduct {0} {1}", seId, packageName));
        if (packageName is null || !pendingProducts.TryGetValue(packageName, out var product))
        {
            OnResponseLua(111, "", "", "");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "SendPurchaseSuccessToTavrin {0} {1}", packageName, product.transactionID));
        PXSDK.Instance!.SendPurchaseSuccessToTavrin(product, "", (gameUserData ?? new GameUserData()).Clone(seId),
            response => OnResponseLua((int)response.ErrorCode, response.Message, response.Receipt, packageName));
    }

    public void IapInitFailed() => OnResponseLua(111, "", "", "");

    public string? GetLocalPrizeString(string packageName) => iapListener?.GetLocalPrizeString(packageName);

    public void OnResponseLua(int code, string message, string receipt, string packageName)
    {
        if (onPurchaseCompleted is { } callback)
        {
            Safe(() => callback(code, message ?? "", receipt ?? "", packageName ?? ""));
        }
    }

    private IAPListener? Listener()
    {
        if (iapListener is null)
        {
            Log.Error("TavrinMgr: call InitTavrinSdk first");
        }

        return iapListener;
    }

    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e); // a failing script callback must not stop the purchase flow
        }
    }
}
