using System.Text.Json.Serialization;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The result record's JSON contract, generated at build time: keys matched without regard to case, fields
/// included, unknown keys ignored; read straight from a line's UTF-8 bytes.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(Analytic.AnalyticData))]
internal sealed partial class AnalyticJson : JsonSerializerContext;
