using System.Text.Json;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// What the store lists for this app (content data, store/catalogue.json): the app's package name and one entry per
/// product with its ids by store, title, description, price and currency:
/// <code>{ "packageName": "com.example.game", "products": [ { "storeIds": { "GooglePlay": "gems_100",
///   "AppleAppStore": "com.example.gems100" }, "title": "100 gems", "description": "...", "price": 0.99,
///   "currency": "USD", "priceString": "$0.99" } ] }</code>
/// </summary>
public sealed class StoreCatalogue
{
    /// <summary>Where the built-in catalogue lives among the content resources.</summary>
    public const string ResourcePath = "store/catalogue.json";

    private StoreCatalogue(string packageName, IReadOnlyList<CatalogueEntry> entries)
    {
        PackageName = packageName;
        Entries = entries;
    }

    public string PackageName { get; }
    public IReadOnlyList<CatalogueEntry> Entries { get; }

    /// <summary>The entry listed at <paramref name="module"/> under <paramref name="storeSpecificId"/>, or null.</summary>
    public CatalogueEntry? Find(StoreModule module, string storeSpecificId)
    {
        var store = StoreModuleNames.NameOf(module);
        foreach (var e in Entries)
        {
            if (e.StoreIds.TryGetValue(store, out var id) && id == storeSpecificId)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>Reads a catalogue; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static StoreCatalogue Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var package = root.TryGetProperty("packageName", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            if (package.Length == 0)
            {
                throw new FormatException("the catalogue has no \"packageName\"");
            }

            if (!root.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the catalogue has no \"products\" array");
            }

            var entries = new List<CatalogueEntry>();
            foreach (var e in list.EnumerateArray())
            {
                entries.Add(ReadEntry(e, entries.Count));
            }

            return new StoreCatalogue(package, entries);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException("the catalogue is not valid: " + ex.Message, ex);
        }
    }

    private static CatalogueEntry ReadEntry(JsonElement e, int index)
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var id in e.GetProperty("storeIds").EnumerateObject())
        {
            ids[id.Name] = id.Value.GetString() ?? "";
        }

        if (ids.Count == 0)
        {
            throw new FormatException($"catalogue product {index} has no store ids");
        }

        var price = e.GetProperty("price").GetDecimal();
        if (price < 0)
        {
            throw new FormatException($"catalogue product {index} has a negative price");
        }

        return new CatalogueEntry(ids, Text(e, "title"), Text(e, "description"), price, Text(e, "currency"), Text(e, "priceString"));
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/// <summary>One listed product.</summary>
public sealed record CatalogueEntry(IReadOnlyDictionary<string, string> StoreIds, string Title, string Description,
    decimal Price, string Currency, string PriceString)
{
    public StoreProductMetadata ToMetadata() => new(PriceString, Title, Description, Currency, Price);
}
