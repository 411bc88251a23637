/*
 * Puts two fakes into an otherwise empty set of platform services and checks what reaches the log
 * when they fail. FailingActivation completes the dependency check, the defaults and the fetch at
 * once, so RemoteConfigUtils gets as far as the activation, which faults. BrokenQueue throws from
 * inside each call that records something. The tests read the resulting lines through the fixture
 * and check that the caller carries on.
 */
using Kx.Engine.Platform;
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The remote configuration and analytics wrappers over small fakes of their contracts: failures the desktop services
/// never produce (an activation that fails, a queue that cannot store a record).
/// </summary>
public sealed class RemoteConfigFaultTests : IDisposable
{
    private readonly HostFixture f = new(services: HostServices.None with
    {
        RemoteConfig = _ => new FailingActivation(),
        Analytics = _ => new BrokenQueue(),
    });

    public void Dispose() => f.Dispose();

    /// <summary>A service that answers everything but the activation, which fails.</summary>
    private sealed class FailingActivation : IRemoteConfig
    {
        /// <summary>
        /// Reports the last fetch as successful, so the wrapper has no failed fetch to log and the
        /// activation is the only step that goes wrong.
        /// </summary>
        public FetchInfo Info => new(FetchInfo.Success, FetchInfo.ReasonInvalid, DateTime.MinValue, DateTime.UnixEpoch);

        public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

        public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values) => Task.CompletedTask;

        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

        /// <summary>
        /// Returns a faulted task instead of throwing, so the failure shows only when the wrapper
        /// looks at the task's outcome.
        /// </summary>
        public Task<bool> ActivateAsync() => Task.FromException<bool>(new IOException("the values file is read-only"));

        public ConfigValue GetValue(string key) => new(null, ConfigValue.SourceStatic);

        public void CancelFetches()
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>A queue on a full disk: every record fails to be stored.</summary>
    private sealed class BrokenQueue : IAnalyticsQueue
    {
        public bool CollectionEnabled { get; set; } = true;

        public TimeSpan SessionTimeout { get; set; }

        public long PendingCount => 0;

        /// <summary>
        /// Throws synchronously, unlike the activation above: the exception comes up through the
        /// call itself, so the code calling the queue has to catch it there.
        /// </summary>
        public void SetUserId(string userId) => throw new IOException("disk full");

        public void SetUserProperty(string name, string value) => throw new IOException("disk full");

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new IOException("disk full");

        public void Start(TimeSpan retryEvery)
        {
        }

        public Task<bool> FlushAsync() => Task.FromResult(false);

        public void Dispose()
        {
        }
    }

    [Fact]
    public void An_activation_that_fails_is_an_error_line_and_never_reported_as_loaded()
    {
        f.AddRoot();
        f.Step();
        var rc = new RemoteConfigUtils(false, null);
        f.World.StepUntil(() => f.Count(LogLevel.Error, "could not be activated") == 1);
        Assert.Contains("Error Remote data could not be activated: the values file is read-only", f.Lines);
        Assert.DoesNotContain(f.Lines, l => l.Contains("Remote data loaded", StringComparison.Ordinal));
        // A failed activation does not undo initialization, which follows from the dependency
        // check.
        Assert.True(rc.Initialized);
    }

    [Fact]
    public void A_queue_that_cannot_store_loses_the_record_with_an_error_line_and_the_script_goes_on()
    {
        var env = f.AddRoot().luaMgr!.Env;
        f.Step();
        env.DoString("AnalyticsEntry.LogEvent('opened') AnalyticsEntry.SetUserId('p-1') reached = true");
        // This call comes straight after construction, with no step in between, so the event goes
        // to the queue before the wrapper has initialized. The content has two parts and so passes
        // the format check.
        new RemoteConfigUtils(false, null).SetUserEvent("button", "ui|play");
        // The assignment is the chunk's last statement, so it is true only if neither call before
        // it raised a Lua error.
        Assert.Equal(true, env["reached"]);
        // Three lost records give three lines: LogEvent and SetUserId from the script, and
        // SetUserEvent from C#.
        Assert.Equal(3, f.Count(LogLevel.Error, "Analytics: a record was lost, the queue failed: IOException: disk full"));
    }
}
