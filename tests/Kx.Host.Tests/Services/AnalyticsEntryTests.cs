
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
        Assert.Equal(parameters, w.Set.Analytics.Latest(50).First(r => r.Name == name).Params);
    }

    [Theory]
    [InlineData("AnalyticsEntry.LogEvent('')", "name must not be empty")]
    [InlineData("AnalyticsEntry.LogEvent('e', '', 1)", "parameterName must not be empty")]
    [InlineData("AnalyticsEntry.SetSessionTimeoutDuration(-5)", "positive number of seconds")]
    [InlineData("AnalyticsEntry.LogEvent('e', 'p', {})", "no overload takes (string, string, table)")]
    public void A_bad_call_is_a_lua_error_and_nothing_is_queued(string call, string expected)
    {
        var env = w.Root.luaMgr!.Env;
        env.DoString("before = AnalyticsEntry.PendingCount AnalyticsEntry.SetAnalyticsCollectionEnabled(false) "
            + "ok, err = pcall(function() " + call + " end) after = AnalyticsEntry.PendingCount");
        Assert.Equal((false, true, env["before"]), ((bool)env["ok"]!, ((string)env["err"]!).Contains(expected), env["after"]));
    }
}
