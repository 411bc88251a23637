using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kx.Host.Platform;

namespace Kx.Host.Store;

/// <summary>
/// A store product as the one JSON object the scripts and the publisher bridge read, keys in this order:
/// "definition" {"id", "storeSpecificId", "type" (0 consumable, 1 non-consumable, 2 subscription), "enabled",
/// "payouts" []}, "metadata" {"localizedPriceString", "localizedTitle", "localizedDescription", "isoCurrencyCode",
/// "localizedPrice" (a decimal number)}, "availableToPurchase", "transactionID", "hasReceipt", and "receipt" (the
/// store's receipt JSON as a text, "" when there is none). Only the escapes JSON needs are written.
/// </summary>
public static class ProductJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            w.WriteStartObject("definition");
            w.WriteString("id", product.definition.id);
            w.WriteString("storeSpecificId", product.definition.storeSpecificId);
            w.WriteNumber("type", (int)product.definition.type);
            w.WriteBoolean("enabled", product.definition.enabled);
            w.WriteStartArray("payouts");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartObject("metadata");
            var m = product.metadata;
            w.WriteString("localizedPriceString", m.localizedPriceString);
            w.WriteString("localizedTitle", m.localizedTitle);
            w.WriteString("localizedDescription", m.localizedDescription);
            w.WriteString("isoCurrencyCode", m.isoCurrencyCode);
            w.WriteNumber("localizedPrice", m.localizedPrice);
            w.WriteEndObject();
            w.WriteBoolean("availableToPurchase", product.availableToPurchase);
            w.WriteString("transactionID", product.transactionID);
            w.WriteBoolean("hasReceipt", product.hasReceipt);
            w.WriteString("receipt", product.receipt ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
