namespace Kx.DemoServer.Services.Attribution;

/// <summary>The push-messaging token an installation gave for uninstall tracking.</summary>
public sealed class AttributionToken
{
    public string InstallationId { get; set; } = "";
    public string Token { get; set; } = "";
}
