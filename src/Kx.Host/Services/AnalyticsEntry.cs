using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// The analytics service's static entry for the scripts: events (with no parameter or one string or integer
/// parameter), the user id and user properties, collection on or off and the session timeout. Records go to the
/// running world's analytics queue (kept on disk, sent to the collector in the background), made on first use and
/// closed when the application quits. A world without an analytics service says so once and drops the records; the
/// arguments are checked all the same.
/// </summary>
public static class AnalyticsEntry
{
    private static readonly TimeSpan RetrySending = TimeSpan.FromSeconds(10);

    private static IAnalyticsQueue Client
    {
        get
        {
            var pump = ServicePump.Ensure();
            if (pump.Analytics is { } client)
            {
                return client;
            }

            if (HostServices.Current.Analytics is not { } make)
            {
                client = new UnavailableAnalytics("Analytics");
                pump.Analytics = client;
                return client;
            }

            client = make(ServicePump.Context("analytics", line => Log.Warning(line)));
            pump.Own(client);
            pump.Analytics = client;
            client.Start(RetrySending);
            return client;
        }
    }

    /// <summary>Records waiting to be sent to the collector.</summary>
    public static long PendingCount => Client.PendingCount;

    public static void SetAnalyticsCollectionEnabled(bool enabled) => Client.CollectionEnabled = enabled;

    /// <summary>A record more than this many seconds after the previous one starts a new session.</summary>
    public static void SetSessionTimeoutDuration(double seconds) =>
        Client.SessionTimeout = seconds > 0 && seconds < TimeSpan.MaxValue.TotalSeconds
            ? TimeSpan.FromSeconds(seconds)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the session timeout must be a positive number of seconds");

    public static void SetUserId(string userId) => Queue(q => q.SetUserId(userId ?? ""));

    public static void SetUserProperty(string name, string value)
    {
        var property = Required(name, nameof(name));
        Queue(q => q.SetUserProperty(property, value ?? ""));
    }

    public static void LogEvent(string name)
    {
        var e = Required(name, nameof(name));
        Queue(q => q.LogEvent(e, []));
    }

    public static void LogEvent(string name, string parameterName, string parameterValue)
    {
        var e = Required(name, nameof(name));
        AnalyticsParameter[] parameters = [AnalyticsParameter.Of(Required(parameterName, nameof(parameterName)), parameterValue ?? "")];
        Queue(q => q.LogEvent(e, parameters));
    }

    public static void LogEvent(string name, string parameterName, long parameterValue)
    {
        var e = Required(name, nameof(name));
        AnalyticsParameter[] parameters = [AnalyticsParameter.Of(Required(parameterName, nameof(parameterName)), parameterValue)];
        Queue(q => q.LogEvent(e, parameters));
    }

    // Bad arguments are the script's error (a Lua error, above); a failing queue is logged and the call returns.
    private static void Queue(Action<IAnalyticsQueue> write) => AnalyticsRecord.Queue(Client, write);

    private static string Required(string value, string what) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException(what + " must not be empty") : value;
}
