/*
 * Checks RemoteConfigClient against the demo service, with a clock that is moved by hand. A fetch
 * only brings values in; ActivateAsync makes them the ones GetValue reads, and a file in the
 * client's folder carries them to the next run. The service's FetchCount tells whether the client
 * really asked or answered by itself from its cache or its throttle time. Info holds the status,
 * failure reason and times of the last fetch, which the tests compare with the same clock.
 */
using Kx.DemoServer.Services.RemoteConfig;
using Kx.Services.Desktop.RemoteConfig;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.RemoteConfig;

public sealed class RemoteConfigClientTests : IDisposable
{
    private static readonly TimeSpan TwoHours = TimeSpan.FromHours(2);
    private readonly RunningServices services = new();
    /// <summary>
    /// Cache age and throttle end are reckoned from this clock, so hours pass by Advance without
    /// any waiting.
    /// </summary>
    private readonly ManualTime time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => services.Dispose();

    /// <summary>
    /// The folder is the same at each call, so a second client in one test starts from the state
    /// the first one left, as a new run of the game would.
    /// </summary>
    private RemoteConfigClient Client() => new(services.Url("remoteConfigUrl"), services.Client("rc"), time);

    [Fact]
    public async Task Activated_values_are_typed_by_source_and_read_by_the_next_run_before_any_fetch()
    {
        using (var first = Client())
        {
            await first.SetDefaultsAsync(new Dictionary<string, string> { ["local_only"] = "7" });
            await first.FetchAsync(TwoHours);
            // The fetch has succeeded, but until the values are activated the key still reads as
            // static, that is, with neither a remote nor a default value.
            Assert.Equal(ConfigValue.SourceStatic, first.GetValue("welcome_text").Source);
            Assert.True(await first.ActivateAsync());
            // The second call has nothing new to activate and says so with false.
            Assert.False(await first.ActivateAsync());
            Assert.Equal("Welcome back, hero! Double rewards this weekend.", first.GetValue("welcome_text").StringValue);
            Assert.Equal(250, first.GetValue("daily_reward_gold").LongValue);
            Assert.True(first.GetValue("ads_enabled").BooleanValue);
            Assert.Equal(1.5, first.GetValue("xp_multiplier").DoubleValue);
            // A default that the remote document doesn't name stays readable after activation and
            // keeps its own source.
            Assert.Equal(ConfigValue.SourceDefault, first.GetValue("local_only").Source);
            // Text that is no number throws on a typed read; it isn't turned into 0.
            Assert.Throws<FormatException>(() => first.GetValue("welcome_text").LongValue);
        }
        // The first client is disposed by now. This one reads the kept values without fetching or
        // activating, so the count below stays at 1.
        using var next = Client();
        Assert.Equal(ConfigValue.SourceRemote, next.GetValue("welcome_text").Source);
        Assert.Equal(250, next.GetValue("daily_reward_gold").LongValue);
        Assert.Equal(1, services.Set.RemoteConfig.FetchCount);
    }

    /// <summary>
    /// The cases fail at different depths: some are no JSON at all, others parse but hold null
    /// where the values should be. Both kinds must end the same way.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u00ff not json at all")]
    [InlineData("{\"Fetched\": {}, \"Activated\": {\"welcome_text\": ")] // cut short
    [InlineData("{\"Fetched\": {}, \"Activated\": null}")]               // parses, but its values are gone
    [InlineData("{\"Fetched\": null, \"HasFetched\": true}")]
    [InlineData("null")]
    public async Task A_kept_state_that_cannot_be_read_is_set_aside_and_the_run_fetches_afresh(string kept)
    {
        var file = Path.Combine(services.Client("rc"), RemoteConfigClient.FileName);
        // No client has run yet, so the folder has to be made before the file can be planted in
        // it.
        Directory.CreateDirectory(services.Client("rc"));
        File.WriteAllText(file, kept);
        using var client = Client();
        // A bad file must not make the constructor or a read throw; the client starts as if
        // nothing had been kept.
        Assert.Equal(ConfigValue.SourceStatic, client.GetValue("welcome_text").Source);
        await client.FetchAsync(TwoHours);
        Assert.True(await client.ActivateAsync());
        Assert.Equal(ConfigValue.SourceRemote, client.GetValue("welcome_text").Source);
        // The unreadable text survives unchanged beside the state file, under the added ending
        // .bad.
        Assert.Equal(kept, File.ReadAllText(file + ".bad"));
    }

    [Fact]
    public async Task A_fetch_within_two_hours_is_answered_from_the_cache_and_a_later_one_revalidates_with_the_etag()
    {
        using var client = Client();
        await client.FetchAsync(TwoHours);
        var firstTime = client.Info.FetchTime;
        // 119 minutes is still inside the 120 allowed, so neither the request count nor the fetch
        // time moves.
        time.Advance(TimeSpan.FromMinutes(119));
        await client.FetchAsync(TwoHours);
        Assert.Equal(1, services.Set.RemoteConfig.FetchCount);
        Assert.Equal(firstTime, client.Info.FetchTime);

        // 119 + 2 = 121 minutes, just past the limit, so this fetch asks the service again and
        // finds the edited document.
        time.Advance(TimeSpan.FromMinutes(2));
        await File.WriteAllTextAsync(services.Set.RemoteConfig.DocumentPath, """{ "welcome_text": "edited" }""");
        await client.FetchAsync(TwoHours);
        await client.ActivateAsync();
        Assert.Equal(2, services.Set.RemoteConfig.FetchCount);
        Assert.Equal("edited", client.GetValue("welcome_text").StringValue);

        // The document is unchanged this time. The fetch counts as a success and moves the fetch
        // time on, yet there is nothing new to activate.
        time.Advance(TimeSpan.FromHours(3));
        await client.FetchAsync(TwoHours);
        Assert.Equal(FetchInfo.Success, client.Info.LastFetchStatus);
        Assert.False(await client.ActivateAsync());
        Assert.Equal(time.GetUtcNow().UtcDateTime, client.Info.FetchTime);
    }

    [Fact]
    public async Task A_throttled_fetch_records_the_retry_time_and_refuses_fetches_until_then_without_asking()
    {
        services.Set.RemoteConfig.SetMode(RemoteConfigMode.Throttled, retryAfter: 90);
        using var client = Client();
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.FetchAsync(TwoHours));
        Assert.Equal((FetchInfo.Failure, FetchInfo.ReasonThrottled), (client.Info.LastFetchStatus, client.Info.LastFetchFailureReason));
        Assert.Equal(time.GetUtcNow().UtcDateTime.AddSeconds(90), client.Info.ThrottledEndTime);

        // The service answers normally again, but the client still keeps to the 90 seconds. At 60
        // it refuses by itself, so the count stays at the one throttled request.
        services.Set.RemoteConfig.SetMode(RemoteConfigMode.Normal);
        time.Advance(TimeSpan.FromSeconds(60));
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.FetchAsync(TwoHours));
        Assert.Equal(1, services.Set.RemoteConfig.FetchCount);
        // 60 + 31 = 91 seconds, one past the retry time, so the client may ask again.
        time.Advance(TimeSpan.FromSeconds(31));
        await client.FetchAsync(TwoHours);
        Assert.Equal(FetchInfo.Success, client.Info.LastFetchStatus);
    }

    [Fact]
    public async Task A_failing_or_unreachable_service_is_a_failure_for_an_unknown_reason()
    {
        services.Set.RemoteConfig.SetMode(RemoteConfigMode.Fail);
        using var client = Client();
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.FetchAsync(TwoHours));
        Assert.Equal((FetchInfo.Failure, FetchInfo.ReasonError), (client.Info.LastFetchStatus, client.Info.LastFetchFailureReason));

        // Nothing listens on this port. The separate folder keeps the failure recorded by the
        // first client out of this one's state.
        using var offline = new RemoteConfigClient("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/config",
            services.Client("rc-offline"), time);
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => offline.FetchAsync(TwoHours));
        Assert.Equal(FetchInfo.ReasonError, offline.Info.LastFetchFailureReason);
        // Unlike a fetch, the dependency check doesn't throw when the service is out of reach; it
        // reports a status.
        Assert.Equal(DependencyStatus.UnavailableOther, await offline.CheckDependenciesAsync());
    }

    [Fact]
    public async Task A_fetch_started_while_one_is_under_way_sees_it_pending_and_cancelling_ends_the_first()
    {
        // The delay keeps the first fetch under way while the second one is made. That second call
        // returns without waiting for the first and without an exception, and leaves the status at
        // Pending.
        services.Set.RemoteConfig.Delay = TimeSpan.FromSeconds(30);
        using var client = Client();
        var slow = client.FetchAsync(TwoHours);
        await client.FetchAsync(TwoHours);
        Assert.Equal(FetchInfo.Pending, client.Info.LastFetchStatus);
        client.CancelFetches();
        // ThrowsAnyAsync also accepts derived exceptions, such as the TaskCanceledException that a
        // cancelled HTTP call raises.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => slow);
        // A status left at Pending would claim a fetch that no longer runs.
        Assert.NotEqual(FetchInfo.Pending, client.Info.LastFetchStatus);
    }

    [Theory]
    [InlineData(0, DependencyStatus.Available)]
    [InlineData(3, DependencyStatus.UnavailableMissing)]
    [InlineData(42, DependencyStatus.UnavailableOther)]
    public async Task The_dependency_check_answers_the_status_the_service_is_set_to(int status, DependencyStatus expected)
    {
        services.Set.RemoteConfig.SetMode(RemoteConfigMode.Normal, status: status);
        using var client = Client();
        Assert.Equal(expected, await client.CheckDependenciesAsync());
    }
}
