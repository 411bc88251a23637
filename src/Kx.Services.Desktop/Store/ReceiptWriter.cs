using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// Receipts as the game's store receipt JSON: <c>{"Store", "TransactionID", "Payload"}</c>. For Google Play the payload
/// is a JSON text <c>{"json", "signature", "skuDetails", "isPurchaseHistorySupported"}</c> whose "json" is the signed
/// purchase text <c>{"orderId", "packageName", "productId", "purchaseTime", "purchaseState", "developerPayload",
/// "purchaseToken"}</c>. For the App Store the payload is the base64 of the same signed pair. Texts are written with
/// only the escapes JSON needs, so the signed text is byte for byte what a server reads back out of the payload.
/// </summary>
internal static class ReceiptWriter
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A new transaction's ids: (transaction id, order id).</summary>
    public static (string TransactionId, string OrderId) NewIds(StoreModule module)
    {
        if (module == StoreModule.AppleAppStore)
        {
            var id = "1000" + Digits(12);
            return (id, id);
        }
        return (Token(), $"GPA.{Digits(4)}-{Digits(4)}-{Digits(4)}-{Digits(5)}");
    }

    public static string Build(StoreModule module, string transactionId, string orderId, string packageName, string storeProductId,
        long purchaseTime, CatalogueEntry? listing, ReceiptSigner signer, bool brokenSignature)
    {
        var inner = Object(w =>
        {
            w.WriteString("orderId", orderId);
            w.WriteString("packageName", packageName);
            w.WriteString("productId", storeProductId);
            w.WriteNumber("purchaseTime", purchaseTime);
            w.WriteNumber("purchaseState", 0);
            w.WriteString("developerPayload", "");
            w.WriteString("purchaseToken", transactionId);
        });
        var signature = signer.Sign(inner, brokenSignature);
        var payload = Object(w =>
        {
            w.WriteString("json", inner);
            w.WriteString("signature", signature);
            w.WriteString("skuDetails", SkuDetails(storeProductId, listing));
            w.WriteBoolean("isPurchaseHistorySupported", true);
        });
        if (module == StoreModule.AppleAppStore)
        {
            payload = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload));
        }

        return Object(w =>
        {
            w.WriteString("Store", StoreModuleNames.NameOf(module));
            w.WriteString("TransactionID", transactionId);
            w.WriteString("Payload", payload);
        });
    }

    private static string SkuDetails(string storeProductId, CatalogueEntry? listing) => Object(w =>
    {
        w.WriteString("skuDetailsToken", Token());
        w.WriteString("productId", storeProductId);
        w.WriteString("type", "inapp");
        w.WriteString("price", listing?.PriceString ?? "");
        w.WriteNumber("price_amount_micros", (long)decimal.Round((listing?.Price ?? 0m) * 1_000_000m));
        w.WriteString("price_currency_code", listing?.Currency ?? "");
        w.WriteString("title", listing?.Title ?? "");
        w.WriteString("description", listing?.Description ?? "");
    });

    private static string Object(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Digits(int n)
    {
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
        {
            sb.Append(RandomNumberGenerator.GetInt32(10).ToString(CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    private static string Token() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(36)).Replace('+', '-').Replace('/', '_');
}
