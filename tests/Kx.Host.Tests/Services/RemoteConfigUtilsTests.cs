/*
 * Exercises RemoteConfigUtils against the demo services on loopback, with ServiceWorld supplying
 * both the host world and the server side. Constructing the wrapper starts a chain that advances
 * as the world steps: dependency check, ready callback, fetch, activation. The tests therefore set
 * server modes and launch settings first, construct the wrapper, step until a log line or state
 * appears, and only then check. Results are read from the wrapper's getters, the host's log, and
 * the records and fetch count kept by the demo services.
 */
using Kx.DemoServer.Services.RemoteConfig;
using Kx.Host.Services;

namespace Kx.Host.Tests.Services;

public sealed class RemoteConfigUtilsTests : IDisposable
{
    /// <summary>
    /// A new instance per test case, so server modes, fetch counts and stored records do not carry
    /// over from one case to the next.
    /// </summary>
    private readonly ServiceWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Cuts the five characters of "Info " and builds a new list on each call, so an index found in
    /// one result should be used only with that same list.
    /// </summary>
    private List<string> Info() => w.Host.Lines.Where(l => l.StartsWith("Info ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();

    /// <summary>
    /// Returns once the first fetch has ended, well or badly: "Fetch completed successfully!" and
    /// "Fetch encountered an error." both end the wait. The two extra steps let the lines and work
    /// that follow the ending come through.
    /// </summary>
    private RemoteConfigUtils Ready(bool debug = false)
    {
        var rc = new RemoteConfigUtils(debug, null);
        w.Host.World.StepUntil(() => Info().Any(l => l.StartsWith("Fetch ", StringComparison.Ordinal) && l != "Fetching data..."));
        w.Host.Step(2);
        return rc;
    }

    [Fact]
    public void A_successful_start_calls_back_before_the_fetch_then_activates_and_the_values_are_read()
    {
        var order = new List<string>();
        RemoteConfigUtils? rc = null;
        // The callback reads rc, which is assigned only when the constructor returns, so it has to
        // run in a later frame. It sees "none" because no fetched value is active at that point.
        rc = new RemoteConfigUtils(false, () => order.Add("ready, welcome = " + rc!.GetRemoteConfigStringValue("welcome_text", "none")));
        // The status is 7 until the dependency check has answered, then 0 for a successful check,
        // as asserted below.
        Assert.Equal(7, rc.dependencyStatus);
        w.Host.World.StepUntil(() => Info().Any(l => l.StartsWith("Remote data loaded", StringComparison.Ordinal)));
        Assert.Equal(["ready, welcome = none"], order);
        Assert.Equal((0, true), (rc.dependencyStatus, rc.Initialized));
        var lines = Info();
        var from = lines.IndexOf("RemoteConfig configured and ready!");
        // The slice demands that the three lines follow each other directly; another Info line
        // between them would fail the test.
        Assert.Equal(["RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!"], lines[from..(from + 3)]);
        Assert.Equal(250, rc.GetRemoteConfigLongValue("daily_reward_gold", 0));
        Assert.Equal(1.5, rc.GetRemoteConfigDoubleValue("xp_multiplier", 0));
        Assert.True(rc.GetRemoteConfigBoolValue("ads_enabled", false));
        Assert.Equal(1, rc.GetRemoteConfigIEnumerableValue("ads_enabled", 9));
        // The 9 passed as the default comes back in neither case: an existing key gives 1 and a
        // missing one gives 0.
        Assert.Equal(0, rc.GetRemoteConfigIEnumerableValue("no_such_key", 9));
        Assert.Equal("true"u8.ToArray(), rc.GetRemoteConfigIEnumerableValue("ads_enabled", [1]));
        // The key exists but holds text that is no integer, so the getter falls back to -5 and
        // logs one line ending in the key's name.
        Assert.Equal(-5, rc.GetRemoteConfigLongValue("welcome_text", -5));
        Assert.Single(Info(), l => l.Contains("cannot be converted to a 64-bit integer", StringComparison.Ordinal)
            && l.EndsWith("welcome_text", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RemoteConfigMode.Throttled, "Fetch encountered an error.", "Fetch throttled until ")]
    [InlineData(RemoteConfigMode.Fail, "Fetch encountered an error.", "Fetch failed for unknown reason")]
    public void Each_failed_fetch_ending_is_logged_with_its_reason(RemoteConfigMode mode, string ending, string reason)
    {
        // The mode has to be set before the wrapper is built, because construction leads to the
        // first fetch without a further call.
        w.Set.RemoteConfig.SetMode(mode, retryAfter: 120);
        var rc = Ready();
        var lines = Info();
        var at = lines.IndexOf(ending);
        Assert.True(at >= 0);
        // The reason must be the line directly after the ending, not just somewhere in the log.
        Assert.StartsWith(reason, lines[at + 1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("Remote data loaded", StringComparison.Ordinal));
        // With no successful fetch nothing was activated, so the getter gives the caller's
        // default.
        Assert.Equal("d", rc.GetRemoteConfigStringValue("welcome_text", "d"));
    }

    [Fact]
    public void A_fetch_ending_while_another_is_under_way_logs_pending_and_a_cancelled_one_logs_cancelled()
    {
        // The long delay keeps a fetch open, so that the second call overlaps with it and
        // CancelFetches still has something to cancel.
        w.Set.RemoteConfig.Delay = TimeSpan.FromSeconds(30);
        var rc = new RemoteConfigUtils(false, null);
        w.Host.World.StepUntil(() => Info().Contains("Fetching data..."));
        rc.FetchDataAsync();
        w.Host.World.StepUntil(() => Info().Contains("Latest Fetch call still pending."));
        Assert.Contains("Fetch completed successfully!", Info());
        rc.Config!.CancelFetches();
        w.Host.World.StepUntil(() => Info().Contains("Fetch canceled."));
    }

    /// <summary>
    /// Both fetches log success, but FetchCount counts only those that reached the server. With "0"
    /// nothing is cached and the count is 2; with no value or with "-1" the second is answered from
    /// the cache and the count stays 1, so a negative number does not shorten the cache.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("0", 2)]
    [InlineData("-1", 1)]
    public void A_second_fetch_is_answered_from_the_two_hour_cache_unless_a_developer_shortens_it(string seconds, int fetches)
    {
        w.Host.World.App.SetSetting("remoteConfigCacheSeconds", seconds);
        var rc = Ready();
        rc.FetchDataAsync();
        // Waits for the second ending, because comparing the count earlier could miss a request
        // still on its way.
        w.Host.World.StepUntil(() => Info().Count(l => l == "Fetch completed successfully!") == 2);
        Assert.Equal(fetches, w.Set.RemoteConfig.FetchCount);
    }

    [Fact]
    public void A_failed_dependency_check_logs_one_error_and_leaves_the_getters_on_their_defaults()
    {
        // Makes the dependency check answer 5, which the error line spells out as
        // UnavailableUpdateRequired.
        w.Set.RemoteConfig.SetMode(RemoteConfigMode.Normal, status: 5);
        var rc = new RemoteConfigUtils(true, () => Assert.Fail("not ready"));
        w.Host.World.StepUntil(() => rc.dependencyStatus == 5);
        w.Host.Step(2);
        Assert.Single(w.Host.Lines, l => l.StartsWith("Error ", StringComparison.Ordinal) && l.EndsWith("UnavailableUpdateRequired"));
        Assert.False(rc.Initialized);
        // Debug mode was asked for in the constructor, but it takes effect only once
        // initialization succeeds.
        Assert.False(rc.isDebugMode);
        Assert.True(rc.GetRemoteConfigBoolValue("ads_enabled", true));
        Assert.Equal(3, rc.GetRemoteConfigLongValue("daily_reward_gold", 3));
        Assert.Equal(3, rc.GetRemoteConfigLongValue("daily_reward_gold", 3));
        // The same key is read twice and logged twice: the notice is repeated per call, not given
        // once per key.
        Assert.Equal(2, Info().Count(l => l == "REMOTE CONFIG IS NOT INITIALIZED daily_reward_gold"));
        Assert.DoesNotContain("Fetching data...", Info());
        // Events do not depend on the remote configuration, so this one must still arrive after
        // the failed check.
        rc.SetUserEvent("after_failure", "a|b");
        w.Host.World.StepUntil(() => w.Set.Analytics.Latest(10).Any(r => r.Name == "after_failure"));
    }

    /// <summary>
    /// The third part becomes a JSON number only if the whole of it is an integer: "42" and "-7"
    /// do, while "4x" and " 42" stay text with the space kept. Without a third part the id is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData("ui|play|42", """{"category":"ui","name":"play","id":42}""")]
    [InlineData("ui|play|-7", """{"category":"ui","name":"play","id":-7}""")]
    [InlineData("ui|play|4x", """{"category":"ui","name":"play","id":"4x"}""")]
    [InlineData("ui|play| 42", """{"category":"ui","name":"play","id":" 42"}""")]
    [InlineData("ui|play", """{"category":"ui","name":"play"}""")]
    public void SetUserEvent_splits_the_content_into_category_name_and_an_integer_or_text_id(string content, string expected)
    {
        var rc = Ready();
        rc.SetUserEvent("button", content);
        w.Host.World.StepUntil(() => w.Set.Analytics.Latest(50).Any(r => r.Name == "button"));
        Assert.Equal(expected, w.Set.Analytics.Latest(50).First(r => r.Name == "button").Params);
    }

    /// <summary>
    /// Two or three parts are accepted, so a single part and four parts both fall outside the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("single")]
    [InlineData("a|b|c|d")]
    [InlineData("")]
    public async Task SetUserEvent_with_a_wrong_part_count_warns_with_the_content_and_sends_nothing(string content)
    {
        var rc = Ready();
        rc.SetUserEvent("button", content);
        // Flushing first gives the absence check below its meaning: an event queued by mistake
        // would have reached the server by now.
        Assert.True(await rc.Analytics.FlushAsync());
        Assert.Contains("Warning [WARNING]: content is invalid: " + content, w.Host.Lines);
        Assert.DoesNotContain(w.Set.Analytics.Latest(50), r => r.Name == "button");
    }

    [Fact]
    public async Task User_properties_go_in_lower_case_and_debug_mode_logs_instead_of_sending_once_initialised()
    {
        var rc = new RemoteConfigUtils(true, null);
        // Sent although debug mode was requested, because the wrapper has not initialized yet and
        // isDebugMode is still false. The event on the next line goes the same way.
        rc.SetUserId("Early-Id");
        rc.SetUserEvent("early", "a|b");
        w.Host.World.StepUntil(() => rc.isDebugMode);
        rc.SetUserId("Late-Id");
        rc.SetUserProperty("Hero", "ASH");
        rc.SetUserEvent("late", "a|b");
        Assert.Contains("Warning [WARNING]: [Analytics] USER_ID : Late-Id", w.Host.Lines);
        Assert.Contains("Warning [Analytics] PROPERTY : NAME Hero VALUE:ASH", w.Host.Lines);

        // A second wrapper without debug mode shows the sending side: both the name and the value
        // of a property are lower-cased, so "Favourite_HERO" is stored as "favourite_hero".
        var plain = new RemoteConfigUtils(false, null);
        w.Host.World.StepUntil(() => plain.Initialized);
        plain.SetUserProperty("Favourite_HERO", "Ash WARDEN");
        Assert.True(await plain.Analytics.FlushAsync());
        Assert.True(await rc.Analytics.FlushAsync());
        var stored = w.Set.Analytics.Latest(50);
        Assert.Contains(stored, r => r.Kind == "user_property" && r.Name == "favourite_hero" && r.Value == "ash warden");
        // User ids keep their case, unlike properties.
        Assert.Contains(stored, r => r.Kind == "user_id" && r.Value == "Early-Id");
        Assert.Contains(stored, r => r.Name == "early");
        // The property is looked for as "hero", since that is the name it would have been stored
        // under had it been sent.
        Assert.DoesNotContain(stored, r => r.Name == "late" || r.Value == "Late-Id" || r.Name == "hero");
    }
}
