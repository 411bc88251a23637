using System.Text.Json.Serialization;

namespace Kx.Host.Store;

/// <summary>The publisher configuration of the "tav" resource.</summary>
public sealed class TavrinConfig
{
    [JsonPropertyName("service_id")]
    public int ServiceId { get; set; }

    [JsonPropertyName("google_client_id")]
    public string GoogleClientId { get; set; } = "";
}

/// <summary>The API's login answer.</summary>
public sealed class GRegisterData
{
    [JsonPropertyName("status")]
    public string Status { get; set; } = "";

    [JsonPropertyName("error_code")]
    public int ErrorCode { get; set; }

    [JsonPropertyName("message")]
    public string Message { get; set; } = "";

    [JsonPropertyName("api_token")]
    public string ApiToken { get; set; } = "";

    [JsonPropertyName("uuid")]
    public string Uuid { get; set; } = "";
}

/// <summary>The API's purchase-transfer answer.</summary>
public sealed class IdResponse
{
    [JsonPropertyName("status")]
    public string Status { get; set; } = "";

    [JsonPropertyName("message")]
    public string Message { get; set; } = "";
}

/// <summary>Codes given to purchase callbacks.</summary>
public enum IAPResponseCode
{
    SUCCESS = 1,
    NOT_SELECTED = 11,
    /// <summary>Declared; nothing produces it.</summary>
    OTHER = 13,
    FAILED = 111,
}

/// <summary>The result given to a purchase callback.</summary>
public sealed class IAPResponse(IAPResponseCode code, string message)
{
    public IAPResponseCode ErrorCode { get; set; } = code;

    public string Message { get; set; } = message;

    public string Receipt { get; set; } = "";
}
