using System.Text.Json.Nodes;

namespace Kx.DemoServer.Services.Analytics;

/// <summary>
/// One record the game sent: an event with its parameters, or a user id or user property ("kind" says which). The
/// client numbers its records ("seq", per installation) so a batch sent twice is stored once.
/// </summary>
public sealed class AnalyticsRecord
{
    public long Seq { get; set; }
    public string Kind { get; set; } = "event";
    public string Name { get; set; } = "";
    public JsonObject? Params { get; set; }
    public string? Value { get; set; }
    public string? Session { get; set; }
    public string? Time { get; set; }
}
