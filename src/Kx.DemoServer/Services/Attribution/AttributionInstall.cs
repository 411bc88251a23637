namespace Kx.DemoServer.Services.Attribution;

/// <summary>An installation as the attribution client announces it.</summary>
public sealed class AttributionInstall
{
    public string InstallationId { get; set; } = "";
    public string AppId { get; set; } = "";
    public bool Anonymous { get; set; }
}
