using Kx.Engine.Platform;
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The attribution wrapper over small fakes of its contracts: an SDK that fails its calls, and a messaging token raised
/// on a worker thread.
/// </summary>
public sealed class AttributionFaultTests : IDisposable
{
    private readonly FakeAttribution attribution = new();
    private readonly FakeMessaging messaging = new();
    private readonly HostFixture f;
    private readonly Kx.Host.Core.KxMgr root;

    public AttributionFaultTests()
    {
        f = new HostFixture(services: HostServices.None with
        {
            Attribution = _ => attribution,
            PushMessaging = (_, _) => messaging,
        });
        root = f.AddRoot();
        f.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>An SDK that refuses events at once and fails its announcement later; it records uninstall tokens.</summary>
    private sealed class FakeAttribution : IAttribution
    {
        public List<(string Token, int Thread)> Tokens { get; } = [];

        public string InstallationId => "install-1";

        public bool DebugMode { get; set; }

        public bool Anonymous { get; set; }

        public void Init(string developerKey, string applicationId)
        {
        }

        public Task StartAsync() => Task.FromException(new InvalidOperationException("dev-key-SECRET rejected"));

        public Task TrackEventAsync(string name, IReadOnlyDictionary<string, string> values) =>
            throw new InvalidOperationException("SDK not started for dev-key-SECRET");

        public Task UpdateUninstallTokenAsync(string token)
        {
            lock (Tokens)
            {
                Tokens.Add((token, Environment.CurrentManagedThreadId));
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>Hands over its token from a thread-pool thread, as a push service does.</summary>
    private sealed class FakeMessaging : IPushMessaging
    {
        public event Action<string>? TokenReceived;

        public int RaisedOn { get; private set; }

        public Task StartAsync() => Task.Run(() =>
        {
            RaisedOn = Environment.CurrentManagedThreadId;
            TokenReceived?.Invoke("push-token-1");
        });
    }

    [Fact]
    public void Calls_the_sdk_fails_are_warnings_naming_the_call_without_its_text_and_the_script_goes_on()
    {
        var env = root.luaMgr!.Env;
        env.DoString("kxHost.attribution = AttributionUtils('dev-key-SECRET', 'com.kx.demo', false) "
            + "kxHost.attribution:TrackingEvent('level_up', nil) reached = true");
        Assert.Equal(true, env["reached"]);
        // The failures are seen where the calls end, on the thread pool.
        f.World.StepUntil(() => f.Count(LogLevel.Warning, "Attribution: install failed (InvalidOperationException)") == 1
            && f.Count(LogLevel.Warning, "Attribution: event level_up failed (InvalidOperationException)") == 1);
        Assert.DoesNotContain(f.Lines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_raised_on_a_worker_thread_reaches_uninstall_tracking_on_the_main_thread()
    {
        _ = new AttributionUtils("k", "a", isDebugMode: false);
        f.World.StepUntil(() => attribution.Tokens.Count == 1);
        Assert.Equal(("push-token-1", Environment.CurrentManagedThreadId), attribution.Tokens[0]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, messaging.RaisedOn);
    }
}
