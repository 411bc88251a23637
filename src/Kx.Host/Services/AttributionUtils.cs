using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// Attribution for the scripts: announces this installation (anonymously in a debug build), sends in-app events
/// unchanged, answers the installation's attribution id, and hands each push-messaging token the platform gives to
/// the attribution side for uninstall tracking. In a world without an attribution service the wrapper says so once,
/// sends nothing and answers an empty attribution id.
/// </summary>
public sealed class AttributionUtils
{
    private readonly IAttribution? client;

    public AttributionUtils(string devKey, string appId, bool isDebugMode)
    {
        var pump = ServicePump.Ensure();
        var services = HostServices.Current;
        if (services.Attribution is not { } attribution)
        {
            Log.Warning("Attribution: " + HostServices.Missing("attribution") + "; events are not sent and the attribution id is empty");
            Started = Task.CompletedTask;
            return;
        }

        client = attribution(ServicePump.Context("attribution", line => Log.Warning(line)));
        client.DebugMode = isDebugMode;
        client.Anonymous = isDebugMode;
        client.Init(devKey, appId);
        Started = client.StartAsync();
        if (services.PushMessaging is not { } messaging)
        {
            Log.Warning("Attribution: " + HostServices.Missing("push messaging") + "; uninstalls are not tracked");
            return;
        }

        var tokens = messaging(ServicePump.Context("attribution", line => Log.Warning(line)), client.InstallationId);
        tokens.TokenReceived += token => pump.Post(() => OnTokenReceived(token));
        _ = tokens.StartAsync();
    }

    /// <summary>The installation's announcement (tests wait on it).</summary>
    internal Task Started { get; }

    /// <summary>The last uninstall-tracking update sent (tests wait on it).</summary>
    internal Task TokenSent { get; private set; } = Task.CompletedTask;

    /// <summary>The attribution client; null in a world without the service.</summary>
    internal IAttribution? Client => client;

    private void OnTokenReceived(string token) => TokenSent = client!.UpdateUninstallTokenAsync(token);

    /// <summary>Sends the event with its values unchanged (no values when null); nothing without the service.</summary>
    public void TrackingEvent(string eventName, Dictionary<string, string>? eventValues) =>
        client?.TrackEventAsync(eventName, eventValues ?? []);

    /// <summary>The attribution id of this installation; "" without the service.</summary>
    public string GetAttributionId() => client?.InstallationId ?? "";
}
