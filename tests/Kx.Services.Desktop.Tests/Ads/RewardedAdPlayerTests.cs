/*
 * Drives a RewardedAdPlayer in a headless world against the demo ad service. Events and failures
 * go into one list, seen, so a test can check their order across both kinds. Tests act on the
 * player and then step the world until a condition holds, which gives the HTTP answers and the
 * ad's own timing frames to arrive in.
 */
using Kx.Services.Desktop.Ads;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.Ads;

[Collection(WorldCollection.Name)]
public sealed class RewardedAdPlayerTests : IDisposable
{
    private readonly RunningServices services = new();
    private readonly HeadlessWorld world = new();
    private readonly List<string> seen = [];
    private readonly RewardedAdPlayer player;

    public RewardedAdPlayerTests()
    {
        // A short ad keeps the tests quick; it is set before the player exists, so the first ad it
        // loads already has this length.
        services.Set.Ads.Seconds = 1;
        player = RewardedAdPlayer.Create(new RewardedAdClient(services.Url("adsUrl"), "demo-app-key"));
        player.EventRaised += e => seen.Add(e.ToString());
        player.ShowFailed += (code, description) => seen.Add(code + " " + description);
    }

    public void Dispose()
    {
        // The world goes first, so the player is no longer stepped when its service stops.
        world.Dispose();
        services.Dispose();
    }

    [Fact]
    public void An_ad_watched_to_the_end_reports_its_events_in_order_and_rewards_once()
    {
        world.World.StepUntil(() => player.IsAvailable);
        player.Show();
        // CloseButton is null until the player offers it, so the click has to wait.
        world.World.StepUntil(() => player.CloseButton is not null);
        Assert.False(player.IsAvailable);
        world.Click(player.CloseButton!);
        world.World.StepUntil(() => seen.Contains("Closed"));
        Assert.Equal(["Available", "Opened", "Started", "Ended", "Rewarded", "Closed"], seen);
        // The reward reaches the service by HTTP and may land after the local Rewarded event, so
        // the count is awaited, not read at once.
        world.World.StepUntil(() => services.Set.Ads.Rewards == 1);
        Assert.DoesNotContain(world.World.Objects, o => o.name == "[rewarded ad]" && !o.IsGone);
    }

    [Fact]
    public void The_ad_plays_while_game_time_stands_still()
    {
        world.World.StepUntil(() => player.IsAvailable);
        // An ad timed by scaled game time would stand still at scale 0 and Rewarded would not
        // come.
        world.World.Clock.TimeScale = 0;
        player.Show();
        world.World.StepUntil(() => seen.Contains("Rewarded"));
    }

    [Fact]
    public void An_emptied_inventory_is_reported_and_a_show_then_fails_with_the_no_fill_code()
    {
        world.World.StepUntil(() => player.IsAvailable);
        services.Set.Ads.Available = false;
        world.World.StepUntil(() => seen.Contains("Unavailable"));
        Assert.False(player.IsAvailable);
        player.Show();
        // Available and Unavailable are the first two entries, so the failure is the third, at
        // index 2.
        world.World.StepUntil(() => seen.Count == 3);
        Assert.Equal("509 Show Fail - No ads to show", seen[2]);
    }

    [Fact]
    public void A_second_show_while_one_is_on_screen_fails_and_an_unreachable_service_fails_with_its_own_code()
    {
        world.World.StepUntil(() => player.IsAvailable);
        player.Show();
        // No frame runs between the two calls, so the second must be refused on state the first
        // set at once.
        player.Show();
        world.World.StepUntil(() => seen.Contains("526 Show Fail - An ad is already showing"));

        // This player gets its own failure list because the constructor subscribed seen to the
        // other one; nothing listens on the closed port.
        var offline = RewardedAdPlayer.Create(new RewardedAdClient("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/ads", "k"));
        var failures = new List<int>();
        offline.ShowFailed += (code, _) => failures.Add(code);
        offline.Show();
        world.World.StepUntil(() => failures.Count == 1);
        Assert.Equal(AdShowFailure.NoConnection, failures[0]);
    }
}
