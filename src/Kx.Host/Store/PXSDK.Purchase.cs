/*
 * Carries a publisher purchase from page to transfer. BuyProduct and StartPayment open a web page
 * and wait for a package name, OnIapProductSelected buys that package through the root manager's
 * TavrinMgr, and SendPurchaseSuccessToTavrin unpacks the store receipt into a request id for
 * SDKWebviewController to post. Callbacks chain the steps, so one user record and one completion
 * travel through them all. A missing web view, name, product or readable receipt is reported to
 * completion and stops the chain there.
 */
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Store;

public sealed partial class PXSDK
{
    /// <summary>Opens the product page of <paramref name="seId"/>; the package chosen there is bought and sent to the publisher.</summary>
    public void BuyProduct(string seId, GameUserData userData, Action<IAPResponse> completion)
    {
        Log.Info("PXSDK BuyProduct");
        // Checked before opening, because Load without a web view only logs a warning and the
        // completion would never be called.
        if (NoPages(completion))
        {
            return;
        }

        // OpenShop empties the controller's callback lists before adding this one, so the choice
        // reaches the latest buy only.
        ShowProductView(seId, name => OnIapProductSelected(name, userData, completion));
    }

    /// <summary>Opens the checkout page; the package chosen there is bought as in <see cref="BuyProduct"/>.</summary>
    public void StartPayment(GameUserData userData, Action<IAPResponse> onPurchaseCompleted)
    {
        if (NoPages(onPurchaseCompleted))
        {
            return;
        }

        OpenShop(CheckoutUrl(), name => OnIapProductSelected(name, userData, onPurchaseCompleted));
    }

    // The pages need a web view: without one the buy ends at once as a failure that says why.
    private static bool NoPages(Action<IAPResponse> completion)
    {
        if (SDKWebviewController.CanShowPages)
        {
            return false;
        }

        var reason = "Publisher: " + HostServices.Missing("web view") + "; the product page cannot be shown";
        Log.Warning(reason);
        completion(new IAPResponse(IAPResponseCode.FAILED, reason));
        return true;
    }

    private void OnIapProductSelected(string name, GameUserData userData, Action<IAPResponse> completion)
    {
        Log.Info("PXSDK onIapProductSelected");
        // The controller passes "" when its view failed or the player closed it, so that case ends
        // here as NOT_SELECTED.
        if (string.IsNullOrEmpty(name))
        {
            Log.Info("Package name is empty or not selected");
            completion(new IAPResponse(IAPResponseCode.NOT_SELECTED, "Package name is empty or not selected"));
            return;
        }

        Bridge().PurchaseProduct(name, (product, error) => SendPurchaseSuccessToTavrin(product, error, userData, completion));
    }

    private static TavrinMgr Bridge() => KxMgr.Ins?.tavrinMgr ?? throw new InvalidOperationException("No root manager is running.");

    /// <summary>The publisher step: a bought product's receipt and the player's record go to the purchase transfer.</summary>
    public void SendPurchaseSuccessToTavrin(StoreProduct? product, string error, GameUserData userData, Action<IAPResponse> completion)
    {
        // The error text goes only to the log; the completion gets FAILED with an empty message.
        if (!string.IsNullOrEmpty(error) || product is null)
        {
            Log.Error("Purchase Failed msg: " + error);
            completion(new IAPResponse(IAPResponseCode.FAILED, ""));
            return;
        }

        Log.Info("Purchase iap success!");
        // Changes the caller's own record, and must run before the record is serialized for the
        // transfer below.
        userData.ProductId = product.definition.id;
        var receiptJson = ProductJson.Of(product);
        IAPData? receipt = ParseOrNull<IAPData>(product.receipt);
        if (receipt is null)
        {
            Log.Error("Receipt invalid");
            completion(new IAPResponse(IAPResponseCode.FAILED, "Receipt invalid"));
            return;
        }

        string requestId;
        switch (TavrinMgr.Module())
        {
            case StoreModule.GooglePlay:
                // Google Play nests JSON as text: the receipt's Payload parses to {"json",
                // "signature"}, and that "json" text parses again to the signed purchase.
                var payload = ParseOrNull<PayloadIAPData>(receipt.Payload);
                var inner = payload is null ? null : ParseOrNull<PayloadInnerData>(payload.Json);
                if (payload is null || inner is null)
                {
                    Log.Error("Payload data invalid");
                    completion(new IAPResponse(IAPResponseCode.FAILED, "Payload data invalid"));
                    return;
                }

                requestId = Json.ToJson(new RequestIAPData(inner, payload.Signature));
                break;
            case StoreModule.AppleAppStore:
                requestId = receipt.Payload;
                break;
            default:
                return; // other platforms: the step ends without completing
        }

        // Returns at once; completion runs after the API answers, and receiptJson comes back in
        // the response's Receipt on success and failure alike.
        SDKWebviewController.Instance!.OnPurchaseIAPSuccess(Json.ToJson(userData), requestId, GetVersionCode(), PackageName, completion,
            receiptJson);
    }

    /// <summary>
    /// Null, empty or malformed text gives null, so callers need a single check; exceptions of
    /// other kinds pass through.
    /// </summary>
    private static T? ParseOrNull<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return Json.FromJson<T>(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }
}
