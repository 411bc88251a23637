/*
 * Calls AnalyticsEntry from Lua, as game scripts do, and checks what reaches the demo collector.
 * An event first goes into a queue file and is sent on from there by a separate thread, so the
 * tests step the world until the collector shows it. They cover how parameters are written, a
 * queue file destroyed during play, and calls that must fail as Lua errors.
 */
using Kx.Engine.Platform;
using Kx.Host.Services;
using Kx.Services.Desktop.Analytics;

namespace Kx.Host.Tests.Services;

/// <summary>The analytics entry called from Lua, recorded by the demo analytics collector on loopback.</summary>
public sealed class AnalyticsEntryTests : IDisposable
{
    private readonly ServiceWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("AnalyticsEntry.LogEvent('opened')", "opened", "{}")]
    [InlineData("AnalyticsEntry.LogEvent('level', 'name', 'forest')", "level", """{"name":"forest"}""")]
    [InlineData("AnalyticsEntry.LogEvent('score', 'points', 1200)", "score", """{"points":1200}""")]
    public void An_event_logged_from_lua_reaches_the_collector_with_its_parameter(string call, string name, string parameters)
    {
        w.Root.luaMgr!.Env.DoString(call);
        w.Host.World.StepUntil(() => w.Set.Analytics.Latest(50).Any(r => r.Name == name));
        // Compares the JSON text itself, so the type counts: a Lua string arrives in quotes, and
        // 1200 as a bare number without a decimal part.
        Assert.Equal(parameters, w.Set.Analytics.Latest(50).First(r => r.Name == name).Params);
    }

    [Fact]
    public void A_queue_file_overwritten_while_the_game_runs_costs_one_warning_and_the_events_go_on()
    {
        var env = w.Root.luaMgr!.Env;
        env.DoString("AnalyticsEntry.LogEvent('before')");
        // Once this event has arrived, the queue file has been created and used, so the
        // overwriting below hits a database in use and loses no waiting event.
        w.Host.World.StepUntil(() => w.Set.Analytics.Latest(50).Any(r => r.Name == "before"));
        var queue = Path.Combine(ServicePump.Folder("analytics"), AnalyticsClient.FileName);
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var noise = new Random(9);
        // The names are those of an SQLite database with its write-ahead log and shared-memory
        // file. All are overwritten, so that the old content cannot be recovered from the log.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var bytes = new byte[8192];
            noise.NextBytes(bytes);
            File.WriteAllBytes(queue + suffix, bytes); // a backup tool, a disk error: the file is no database any more
        }

        // pcall turns an error into ok = false instead of ending the script, so the test can
        // assert that the game's script never notices the damage.
        env.DoString("ok = pcall(function() AnalyticsEntry.LogEvent('after', 'n', 1) AnalyticsEntry.LogEvent('after', 'n', 2) end)");

        Assert.Equal(true, env["ok"]);
        // The damage may be found by the sender thread's next read rather than by the insert: wait for the warning too.
        w.Host.World.StepUntil(() => w.Set.Analytics.Latest(50).Count(r => r.Name == "after") == 2
            && w.Host.Count(LogLevel.Warning, "set aside as " + queue + ".bad") > 0);
        // Both events hit the damaged queue, yet it may be set aside only once and with no
        // analytics error logged.
        Assert.Equal((1, 0), (w.Host.Count(LogLevel.Warning, "set aside as " + queue + ".bad"), w.Host.Count(LogLevel.Error, "Analytics")));
    }

    [Theory]
    [InlineData("AnalyticsEntry.LogEvent('')", "name must not be empty")]
    [InlineData("AnalyticsEntry.LogEvent('e', '', 1)", "parameterName must not be empty")]
    [InlineData("AnalyticsEntry.SetSessionTimeoutDuration(-5)", "positive number of seconds")]
    [InlineData("AnalyticsEntry.LogEvent('e', 'p', {})", "no overload takes (string, string, table)")]
    public void A_bad_call_is_a_lua_error_and_nothing_is_queued(string call, string expected)
    {
        var env = w.Root.luaMgr!.Env;
        // PendingCount is read before and after the bad call within one script; equal values show
        // that the rejected call left nothing in the queue.
        env.DoString("before = AnalyticsEntry.PendingCount AnalyticsEntry.SetAnalyticsCollectionEnabled(false) "
            + "ok, err = pcall(function() " + call + " end) after = AnalyticsEntry.PendingCount");
        Assert.Equal((false, true, env["before"]), ((bool)env["ok"]!, ((string)env["err"]!).Contains(expected), env["after"]));
    }
}
