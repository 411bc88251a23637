namespace Kx.Host.Platform;

/// <summary>
/// The analytics service as the host uses it: records (events, the user id, user properties) are queued at once and
/// kept until the collector has stored them, across runs; a background sender delivers them in the order they were
/// made. Calls come from the main thread and never wait for the network. Disposing stops the sender; queued records
/// stay for the next run.
/// </summary>
public interface IAnalyticsQueue : IDisposable
{
    /// <summary>While false nothing is queued. Default true.</summary>
    public bool CollectionEnabled { get; set; }

    /// <summary>A record made more than this long after the previous one starts a new session. Default 30 minutes.</summary>
    public TimeSpan SessionTimeout { get; set; }

    /// <summary>Records queued and not yet stored by the collector.</summary>
    public long PendingCount { get; }

    public void SetUserId(string userId);

    public void SetUserProperty(string name, string value);

    /// <summary>Queues an event with its parameters, in this order.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Starts the background sender: it sends as records are queued and tries again every
    /// <paramref name="retryEvery"/> while the collector does not answer.</summary>
    public void Start(TimeSpan retryEvery);

    /// <summary>Sends everything queued now; true when the queue is empty afterwards. Completes on any thread.</summary>
    public Task<bool> FlushAsync();
}
