using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// The scripts' entry to the remote configuration and analytics services: brings them up (dependency check,
/// collection on, 30-minute sessions), installs empty defaults, calls <see cref="onInitSuccess"/> (values then are
/// those activated in an earlier run), fetches with a 2-hour cache and activates, logging how each fetch ended.
/// Typed getters fall back to the caller's default; three analytics calls apply the game's argument rules. Every
/// answer reaches the scripts on the main thread. In a world without a remote configuration service the wrapper says
/// so, reports the dependency status 3 (missing) and stays uninitialised; without an analytics service the analytics
/// calls are dropped, said once.
/// </summary>
public sealed class RemoteConfigUtils
{
    /// <summary>The tag before the debug-mode analytics lines.</summary>
    public const string Tag = "[Analytics]";

    /// <summary>The launch setting with a developer's override of the 2-hour fetch cache, in whole seconds (0: always
    /// fetch).</summary>
    internal const string CacheSecondsSetting = "remoteConfigCacheSeconds";
    private static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(2);
    private static readonly TimeSpan RetrySending = TimeSpan.FromSeconds(10);

    /// <summary>Called once when the service is ready.</summary>
    public Action? onInitSuccess;
    /// <summary>The dependency check's answer; 7 until it comes.</summary>
    public int dependencyStatus;
    /// <summary>False until initialisation succeeds; then the constructor's value.</summary>
    public bool isDebugMode;

    private readonly bool requestedDebugMode;
    private readonly ServicePump pump;
    private readonly IRemoteConfig? config;
    private readonly IAnalyticsQueue analytics;

    /// <summary>Starts initialisation and returns at once.</summary>
    public RemoteConfigUtils(bool isDebugMode, Action? initSuccessCallback)
    {
        dependencyStatus = (int)DependencyStatus.UnavailableOther;
        onInitSuccess = initSuccessCallback;
        Initialized = false;
        requestedDebugMode = isDebugMode;
        pump = ServicePump.Ensure();
        var services = HostServices.Current;
        analytics = services.Analytics is { } queue
            ? queue(ServicePump.Context("analytics", line => Log.Warning(line)))
            : new UnavailableAnalytics("Remote config");
        pump.Own(analytics);
        // Analytics reach the collector whatever the dependency check says.
        analytics.Start(RetrySending);
        if (services.RemoteConfig is not { } remote)
        {
            dependencyStatus = (int)DependencyStatus.UnavailableMissing;
            Log.Warning(MissingText + "; the getters give the callers' defaults");
            return;
        }

        config = remote(ServicePump.Context("remote_config", line => Log.Warning(line)));
        pump.Own(config);
        pump.When(config.CheckDependenciesAsync(), OnDependencies);
    }

    private static string MissingText => "Remote config: " + HostServices.Missing("remote config");

    // The client, on the paths that only run when there is one (after the dependency check, once initialised).
    private IRemoteConfig Remote => config ?? throw new InvalidOperationException(MissingText);

    /// <summary>True once the dependency check reported "available".</summary>
    public bool Initialized { get; private set; }

    internal IAnalyticsQueue Analytics => analytics;

    /// <summary>The remote configuration client; null in a world without the service.</summary>
    internal IRemoteConfig? Config => config;

    private void OnDependencies(Task<DependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        dependencyStatus = (int)status;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all remote config and analytics dependencies: " + status);
            return;
        }
        analytics.CollectionEnabled = true;
        analytics.SessionTimeout = TimeSpan.FromMinutes(30);
        Initialized = true;
        pump.When(Remote.SetDefaultsAsync(new Dictionary<string, string>()), _ =>
        {
            Log.Info("RemoteConfig configured and ready!");
            onInitSuccess?.Invoke();
            FetchDataAsync();
        });
        isDebugMode = requestedDebugMode;
    }

    /// <summary>Starts a fetch (2-hour cache, see <see cref="CacheSecondsSetting"/>) and returns the pending operation; its
    /// end is logged and, on success, the values are activated. Without the service: one warning line and an operation
    /// that has ended without success.</summary>
    public ServiceOperation FetchDataAsync()
    {
        if (config is null)
        {
            Log.Warning(MissingText + "; nothing fetched");
            var failed = Task.FromException(new InvalidOperationException(MissingText));
            _ = failed.Exception; // observed: the operation reports it as a failure
            return new ServiceOperation(failed);
        }

        Log.Info("Fetching data...");
        var fetch = config.FetchAsync(CacheExpiration());
        pump.When(fetch, FetchComplete);
        return new ServiceOperation(fetch);
    }

    // Two hours, unless a developer set the launch setting to see an edited document at once.
    private static TimeSpan CacheExpiration() =>
        int.TryParse(ServicePump.Setting(CacheSecondsSetting), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            ? TimeSpan.FromSeconds(seconds)
            : DefaultCacheExpiration;

    private void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled)
        {
            Log.Info("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
        }
        else
        {
            Log.Info("Fetch completed successfully!");
        }

        var info = Remote.Info;
        switch (info.LastFetchStatus)
        {
            case FetchInfo.Success:
                pump.When(Remote.ActivateAsync(), activation =>
                {
                    if (activation.IsCompletedSuccessfully)
                    {
                        Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", Remote.Info.FetchTime));
                    }
                    else
                    {
                        // Not "loaded": the values in use are still the earlier ones.
                        Log.Error("Remote data could not be activated: "
                            + (activation.Exception?.GetBaseException().Message ?? "cancelled"));
                    }
                });
                break;
            case FetchInfo.Failure:
                if (info.LastFetchFailureReason == FetchInfo.ReasonThrottled)
                {
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                }
                else if (info.LastFetchFailureReason == FetchInfo.ReasonError)
                {
                    Log.Info("Fetch failed for unknown reason");
                }
                break;
            case FetchInfo.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public long GetRemoteConfigLongValue(string key, long defaultValue)
    {
        if (!Initialized)
        {
            Log.Info("REMOTE CONFIG IS NOT INITIALIZED " + key);
            return defaultValue;
        }
        try
        {
            return Remote.GetValue(key).LongValue;
        }
        catch (FormatException ex)
        {
            Log.Info(ex.ToString() + key);
            return defaultValue;
        }
    }

    public bool GetRemoteConfigBoolValue(string key, bool defaultValue) =>
        Initialized ? Read(() => Remote.GetValue(key).BooleanValue, defaultValue) : defaultValue;

    public string GetRemoteConfigStringValue(string key, string defaultValue) =>
        Initialized ? Read(() => Remote.GetValue(key).StringValue, defaultValue) : defaultValue;

    public double GetRemoteConfigDoubleValue(string key, double defaultValue) =>
        Initialized ? Read(() => Remote.GetValue(key).DoubleValue, defaultValue) : defaultValue;

    /// <summary>The value's raw bytes (UTF-8 text), whether or not the service is initialised (the default without one).</summary>
    public IEnumerable<byte> GetRemoteConfigIEnumerableValue(string key, IEnumerable<byte> defaultValue) =>
        config is null ? defaultValue : Read<IEnumerable<byte>>(() => Remote.GetValue(key).ByteArrayValue, defaultValue);

    /// <summary>The value's source: 0 static (no value anywhere), 1 remote, 2 default.</summary>
    public int GetRemoteConfigIEnumerableValue(string key, int defaultValue) =>
        config is null ? defaultValue : Read(() => Remote.GetValue(key).Source, defaultValue);

    private static T Read<T>(Func<T> read, T defaultValue)
    {
        try
        {
            return read();
        }
        catch (FormatException)
        {
            return defaultValue;
        }
    }

    public void SetUserId(string userId)
    {
        if (isDebugMode)
        {
            XDebug.LogWarning(Tag + " USER_ID : " + userId);
            return;
        }
        AnalyticsRecord.Queue(analytics, q => q.SetUserId(userId));
    }

    public void SetUserProperty(string name, string property)
    {
        if (isDebugMode)
        {
            Log.Warning(Tag + " PROPERTY : NAME " + name + " VALUE:" + property);
            return;
        }
        AnalyticsRecord.Queue(analytics, q => q.SetUserProperty((name ?? "").ToLowerInvariant(), (property ?? "").ToLowerInvariant()));
    }

    /// <summary>Logs <paramref name="eventName"/> with "category", "name" and, from a third part, "id" (an integer when it
    /// is one) taken from <paramref name="content"/> split at '|'; other part counts are refused.</summary>
    public void SetUserEvent(string eventName, string content)
    {
        if (isDebugMode)
        {
            return;
        }
        var parts = (content ?? "").Split('|');
        if (parts.Length is not (2 or 3))
        {
            XDebug.LogWarning(string.Format("content is invalid: {0}", content));
            return;
        }
        var parameters = new List<AnalyticsParameter>
        {
            AnalyticsParameter.Of("category", parts[0]),
            AnalyticsParameter.Of("name", parts[1]),
        };
        if (parts.Length == 3)
        {
            parameters.Add(IsInteger(parts[2], out var id) ? AnalyticsParameter.Of("id", id) : AnalyticsParameter.Of("id", parts[2]));
        }
        AnalyticsRecord.Queue(analytics, q => q.LogEvent(eventName, parameters));
    }

    // An optional sign and decimal digits only (no blanks, no thousands separators).
    private static bool IsInteger(string text, out long value)
    {
        value = 0;
        var digits = text.StartsWith('-') || text.StartsWith('+') ? text[1..] : text;
        return digits.Length > 0 && digits.All(char.IsAsciiDigit)
            && long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture,
                out value);
    }
}
