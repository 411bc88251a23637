using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kx.DemoServer.Publisher;

/// <summary>One store purchase as the transfer's request id describes it, after its signature was checked.</summary>
public sealed record VerifiedPurchase(string OrderId, string PackageName, string ProductId, long PurchaseTime, long PurchaseState);

/// <summary>
/// Checks a transfer's request id against the desktop store's public key. The Android request id carries the purchase's
/// fields and the store's signature of the purchase text; that text is rebuilt from the fields in the store's layout
/// (orderId, packageName, productId, purchaseTime, purchaseState, developerPayload "" , purchaseToken, compact JSON)
/// and verified (RSASSA-PKCS1-v1_5, SHA-256). The iPhone request id is the store's payload, the base64 of the signed
/// pair. Anything that does not parse or verify is refused.
/// </summary>
public static class ReceiptCheck
{
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The verified purchase, or null with the reason.</summary>
    public static VerifiedPurchase? Verify(string requestId, string? publicKeyPem, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(publicKeyPem))
        {
            reason = "the store's public key is not known";
            return null;
        }

        try
        {
            string signedText;
            string signature;
            var trimmed = requestId.TrimStart();
            if (trimmed.StartsWith('{'))
            {
                using var doc = JsonDocument.Parse(requestId);
                var r = doc.RootElement;
                signature = r.GetProperty("signature").GetString() ?? "";
                signedText = SignedText(r.GetProperty("orderId").GetString() ?? "", r.GetProperty("packageName").GetString() ?? "",
                    r.GetProperty("productId").GetString() ?? "", r.GetProperty("purchaseTime").GetInt64(),
                    r.GetProperty("purchaseState").GetInt64(), r.GetProperty("purchaseToken").GetString() ?? "");
            }
            else
            {
                using var payload = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(trimmed)));
                signedText = payload.RootElement.GetProperty("json").GetString() ?? "";
                signature = payload.RootElement.GetProperty("signature").GetString() ?? "";
            }

            if (!SignatureHolds(publicKeyPem, signedText, signature))
            {
                reason = "the receipt's signature does not verify";
                return null;
            }

            using var inner = JsonDocument.Parse(signedText);
            var p = inner.RootElement;
            return new VerifiedPurchase(p.GetProperty("orderId").GetString() ?? "", p.GetProperty("packageName").GetString() ?? "",
                p.GetProperty("productId").GetString() ?? "", p.GetProperty("purchaseTime").GetInt64(),
                p.GetProperty("purchaseState").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            reason = "the request id does not parse";
            return null;
        }
    }

    /// <summary>The purchase text exactly as the store signs it.</summary>
    public static string SignedText(string orderId, string packageName, string productId, long purchaseTime, long purchaseState,
        string purchaseToken)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Relaxed))
        {
            w.WriteStartObject();
            w.WriteString("orderId", orderId);
            w.WriteString("packageName", packageName);
            w.WriteString("productId", productId);
            w.WriteNumber("purchaseTime", purchaseTime);
            w.WriteNumber("purchaseState", purchaseState);
            w.WriteString("developerPayload", "");
            w.WriteString("purchaseToken", purchaseToken);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static bool SignatureHolds(string publicKeyPem, string text, string signatureBase64)
    {
        using var key = RSA.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            return key.VerifyData(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(signatureBase64), HashAlgorithmName.SHA256,
                RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or CryptographicException)
        {
            return false;
        }
    }
}
