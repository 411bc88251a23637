/*
 * Holds the JSON records of the purchase transfer. IAPData, PayloadIAPData and PayloadInnerData
 * are successive layers of a store receipt, each parsed from a text field of the one before;
 * RequestIAPData flattens the last two into the Android request id, and GameUserData travels
 * beside it as the player's record. The JsonPropertyName values are the contract with the store
 * and the publisher API, so a property can be renamed but its key cannot. Text fields default to
 * "", which is what a key absent from the JSON leaves behind.
 */
using System.Text.Json.Serialization;

namespace Kx.Host.Store;

/// <summary>The player record sent with each purchase; JSON keys in this order.</summary>
public sealed class GameUserData
{
    /// <summary>
    /// System.Text.Json picks the public parameterless constructor when a type has several, then
    /// fills the properties.
    /// </summary>
    public GameUserData()
    {
    }

    /// <summary>
    /// Leaves Platform and ProductId at ""; a null accountId becomes "".
    /// </summary>
    public GameUserData(int level, long roleId, int serverId, string accountId)
    {
        Level = level;
        RoleId = roleId;
        ServerId = serverId;
        AccountId = accountId ?? "";
    }

    [JsonPropertyName("level")]
    public int Level { get; set; }

    /// <summary>"Android" on Android, "IOS" on an iPhone, "" elsewhere.</summary>
    [JsonPropertyName("platform")]
    public string Platform { get; set; } = "";

    [JsonPropertyName("role_id")]
    public long RoleId { get; set; }

    [JsonPropertyName("server_id")]
    public int ServerId { get; set; }

    /// <summary>
    /// SendPurchaseSuccessToTavrin overwrites this with the bought product's definition id just
    /// before the record is serialized.
    /// </summary>
    [JsonPropertyName("product_id")]
    public string ProductId { get; set; } = "";

    [JsonPropertyName("account_id")]
    public string AccountId { get; set; } = "";

    /// <summary>A copy with <see cref="ProductId"/> set to <paramref name="seId"/>.</summary>
    public GameUserData Clone(string seId) => new(Level, RoleId, ServerId, AccountId) { Platform = Platform, ProductId = seId ?? "" };
}

/// <summary>The store's receipt JSON.</summary>
public sealed class IAPData
{
    /// <summary>
    /// These three carry no key attribute, so the receipt's keys are matched by the property names
    /// themselves; renaming one breaks parsing.
    /// </summary>
    public string Store { get; set; } = "";
    public string TransactionID { get; set; } = "";
    /// <summary>
    /// Its form depends on the store: on Google Play a JSON text read as PayloadIAPData, on the
    /// Apple store sent on unchanged as the request id.
    /// </summary>
    public string Payload { get; set; } = "";
}

/// <summary>The Android payload: the signed purchase text and its signature.</summary>
public sealed class PayloadIAPData
{
    /// <summary>
    /// A text holding JSON, not a nested object, so it needs a second parse into PayloadInnerData.
    /// </summary>
    [JsonPropertyName("json")]
    public string Json { get; set; } = "";

    [JsonPropertyName("signature")]
    public string Signature { get; set; } = "";

    /// <summary>
    /// Kept as unparsed text; the purchase step takes only Json and Signature from this record.
    /// </summary>
    [JsonPropertyName("skuDetails")]
    public string SkuDetails { get; set; } = "";

    [JsonPropertyName("isPurchaseHistorySupported")]
    public bool IsPurchaseHistorySupported { get; set; }
}

/// <summary>The signed Android purchase.</summary>
public sealed class PayloadInnerData
{
    [JsonPropertyName("orderId")]
    public string OrderId { get; set; } = "";

    [JsonPropertyName("packageName")]
    public string PackageName { get; set; } = "";

    [JsonPropertyName("productId")]
    public string ProductId { get; set; } = "";

    /// <summary>
    /// Google Play counts milliseconds since the Unix epoch, a number such as 1700000000000 that is
    /// far beyond int's 2147483647.
    /// </summary>
    [JsonPropertyName("purchaseTime")]
    public long PurchaseTime { get; set; }

    [JsonPropertyName("purchaseState")]
    public long PurchaseState { get; set; }

    /// <summary>
    /// The one field here that RequestIAPData does not take over.
    /// </summary>
    [JsonPropertyName("developerPayload")]
    public string DeveloperPayload { get; set; } = "";

    [JsonPropertyName("purchaseToken")]
    public string PurchaseToken { get; set; } = "";
}

/// <summary>The store's listing of a product inside the payload (not read here).</summary>
public sealed class SkuDetail
{
    [JsonPropertyName("skuDetailsToken")]
    public string SkuDetailsToken { get; set; } = "";

    [JsonPropertyName("productId")]
    public string ProductId { get; set; } = "";

    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("price")]
    public string Price { get; set; } = "";

    /// <summary>
    /// Millionths of the currency unit: 4990000 means 4.99.
    /// </summary>
    [JsonPropertyName("price_amount_micros")]
    public long PriceAmountMicros { get; set; }

    [JsonPropertyName("price_currency_code")]
    public string PriceCurrencyCode { get; set; } = "";

    [JsonPropertyName("title")]
    public string Title { get; set; } = "";

    [JsonPropertyName("description")]
    public string Description { get; set; } = "";
}

/// <summary>A developer payload (not read here).</summary>
public sealed class DeveloperPayload
{
    /// <summary>
    /// Named differently from its key because a C# member cannot share the name of its enclosing
    /// type.
    /// </summary>
    [JsonPropertyName("developerPayload")]
    public string Payload { get; set; } = "";

    [JsonPropertyName("is_free_trial")]
    public bool IsFreeTrial { get; set; }

    [JsonPropertyName("has_introductory_price_trial")]
    public bool HasIntroductoryPriceTrial { get; set; }

    [JsonPropertyName("is_updated")]
    public bool IsUpdated { get; set; }

    [JsonPropertyName("accountId")]
    public string AccountId { get; set; } = "";
}

/// <summary>The Android request id sent to the publisher: the signed purchase's fields and its signature.</summary>
public sealed class RequestIAPData
{
    public RequestIAPData()
    {
    }

    /// <summary>
    /// Merges two layers: the fields come from the inner purchase, the signature from the payload
    /// around it. Inner must not be null; the caller checks that first.
    /// </summary>
    public RequestIAPData(PayloadInnerData inner, string signature)
    {
        OrderId = inner.OrderId;
        PackageName = inner.PackageName;
        ProductId = inner.ProductId;
        PurchaseTime = inner.PurchaseTime;
        PurchaseState = inner.PurchaseState;
        PurchaseToken = inner.PurchaseToken;
        Signature = signature;
    }

    /// <summary>
    /// From here on the keys repeat those of PayloadInnerData, so the publisher sees the store's
    /// own field names, with "signature" added last.
    /// </summary>
    [JsonPropertyName("orderId")]
    public string OrderId { get; set; } = "";

    [JsonPropertyName("packageName")]
    public string PackageName { get; set; } = "";

    [JsonPropertyName("productId")]
    public string ProductId { get; set; } = "";

    [JsonPropertyName("purchaseTime")]
    public long PurchaseTime { get; set; }

    [JsonPropertyName("purchaseState")]
    public long PurchaseState { get; set; }

    [JsonPropertyName("purchaseToken")]
    public string PurchaseToken { get; set; } = "";

    [JsonPropertyName("signature")]
    public string Signature { get; set; } = "";
}
