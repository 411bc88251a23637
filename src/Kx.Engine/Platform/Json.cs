using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kx.Engine.Platform;

/// <summary>
/// JSON for plain records and classes over System.Text.Json: public properties, then public fields, are written
/// under their own names; reading matches names case-insensitively, ignores unknown members and accepts
/// NaN/Infinity written as strings. Values are written by their run-time type, so a derived object keeps its
/// own members.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly JsonSerializerOptions Pretty = new(Compact) { WriteIndented = true };

    /// <summary>The JSON text of <paramref name="value"/> ("null" for null), indented when <paramref name="pretty"/>.</summary>
    public static string ToJson(object? value, bool pretty = false) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), pretty ? Pretty : Compact);

    /// <summary>Reads a <typeparamref name="T"/> from JSON text; throws <see cref="JsonException"/> on malformed
    /// text or a value of the wrong shape, and returns null for the text "null".</summary>
    public static T? FromJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, Compact);
    }
}
