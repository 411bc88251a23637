using Kx.Engine.Platform;
using Kx.Services.Desktop.Attribution;
using Kx.Services.Desktop.Common;

namespace Kx.Host.Services;

/// <summary>
/// Attribution for the scripts: announces this installation (anonymously in a debug build), sends in-app events
/// unchanged, answers the installation's attribution id, and hands each push-messaging token the desktop receives to
/// the attribution side for uninstall tracking.
/// </summary>
public sealed class AttributionUtils
{
    private readonly AttributionClient client;
    private readonly MessagingClient messaging;

    public AttributionUtils(string devKey, string appId, bool isDebugMode)
    {
        var pump = ServicePump.Ensure();
        var url = ServicePump.Setting(ServiceSettings.Attribution);
        client = new AttributionClient(url, ServicePump.Folder("attribution"), line => Log.Warning(line));
        client.DebugMode = isDebugMode;
        client.Anonymous = isDebugMode;
        client.Init(devKey, appId);
        Started = client.StartAsync();
        messaging = new MessagingClient(url, client.InstallationId, line => Log.Warning(line));
        messaging.TokenReceived += token => pump.Post(() => OnTokenReceived(token));
        _ = messaging.StartAsync();
    }

    /// <summary>The installation's announcement (tests wait on it).</summary>
    internal Task Started { get; }

    /// <summary>The last uninstall-tracking update sent (tests wait on it).</summary>
    internal Task TokenSent { get; private set; } = Task.CompletedTask;

    internal AttributionClient Client => client;

    private void OnTokenReceived(string token) => TokenSent = client.UpdateUninstallTokenAsync(token);

    /// <summary>Sends the event with its values unchanged (no values when null).</summary>
    public void TrackingEvent(string eventName, Dictionary<string, string>? eventValues) =>
        client.TrackEventAsync(eventName, eventValues ?? []);

    /// <summary>The attribution id of this installation.</summary>
    public string GetAttributionId() => client.InstallationId;
}
