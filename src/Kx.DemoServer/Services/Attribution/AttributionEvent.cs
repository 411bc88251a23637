namespace Kx.DemoServer.Services.Attribution;

/// <summary>An in-app event of one installation, with its string values.</summary>
public sealed class AttributionEvent
{
    public string InstallationId { get; set; } = "";
    public string Name { get; set; } = "";
    public Dictionary<string, string> Values { get; set; } = [];
}
