using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// The analytics queue of a world that has no analytics service: it says so in one warning line when made, then
/// drops every record (collection and session settings are kept, so the wrappers behave alike). Nothing is ever sent.
/// </summary>
internal sealed class UnavailableAnalytics : IAnalyticsQueue
{
    public UnavailableAnalytics(string who) => Log.Warning(who + ": " + HostServices.Missing("analytics") + "; records are dropped");

    public bool CollectionEnabled { get; set; } = true;

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    public long PendingCount => 0;

    public void SetUserId(string userId)
    {
    }

    public void SetUserProperty(string name, string value)
    {
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
    }

    public void Start(TimeSpan retryEvery)
    {
    }

    /// <summary>False: nothing was delivered.</summary>
    public Task<bool> FlushAsync() => Task.FromResult(false);

    public void Dispose()
    {
    }
}
