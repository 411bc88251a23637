using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// Attribution for the scripts: announces this installation (anonymously in a debug build), sends in-app events
/// unchanged, answers the installation's attribution id, and hands each push-messaging token the platform gives to
/// the attribution side for uninstall tracking. A call the service fails (at once or later) is logged by name and the
/// game goes on. In a world without an attribution service the wrapper says so once, sends nothing and answers an
/// empty attribution id.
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
        Started = Watch("install", client.StartAsync);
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

    private void OnTokenReceived(string token) => TokenSent = Watch("uninstall token", () => client!.UpdateUninstallTokenAsync(token));

    /// <summary>Sends the event with its values unchanged (no values when null); nothing without the service.</summary>
    public void TrackingEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        if (client is { } c)
        {
            Watch("event " + eventName, () => c.TrackEventAsync(eventName, eventValues ?? []));
        }
    }

    // A call that fails, at once or later, is one warning line naming the call and the failure's kind: an exception's text
    // could carry the key or a token.
    private static Task Watch(string what, Func<Task> call)
    {
        Task sent;
        try
        {
            sent = call();
        }
        catch (Exception ex)
        {
            sent = Task.FromException(ex);
        }

        sent.ContinueWith(t => Log.Warning("Attribution: " + what + " failed (" + t.Exception!.GetBaseException().GetType().Name + ")"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return sent;
    }

    /// <summary>The attribution id of this installation; "" without the service.</summary>
    public string GetAttributionId() => client?.InstallationId ?? "";
}
