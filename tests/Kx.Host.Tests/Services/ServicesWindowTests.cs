/*
 * Walks through the title screen's services panel in a real Raylib window, from a rewarded ad to a
 * submitted review. The constructor starts the demo services, while the test itself creates the
 * world, hands it the service addresses and steps it. Each click is followed by a wait for its
 * visible effect, because the answers arrive in later frames. Screenshots are taken on the way,
 * and the end state is checked both on the panel's label and in what the services recorded.
 */
using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Services.Desktop;
using Kx.Services.Desktop.Ads;
using Kx.Services.Desktop.Review;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The title screen's services panel in a real window with the demo services on loopback: an ad watched to the end
/// over the game, then the review prompt. Frames are saved as services/*.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class ServicesWindowTests : IDisposable
{
    private readonly TempFolder data = new("kx-services-window");
    private readonly DemoServiceSet set;
    private readonly DemoServicesHost services;
    private World? world;

    public ServicesWindowTests()
    {
        set = new DemoServiceSet(new DemoServiceOptions { DataFolder = data["services"] });
        // A short clip, so the wait for its end stays brief.
        set.Ads.Seconds = 2;
        services = set.Start();
    }

    public void Dispose()
    {
        // The world goes first because it uses the services, and the folder last because both keep
        // data in it. The world is null if the test never got as far as creating it.
        world?.Dispose();
        services.Dispose();
        data.Dispose();
    }

    private Text Label(string name) => world!.FindAll<Text>().Single(t => t.sceneObject.name == name);

    /// <summary>
    /// Single throws on no match as well as on two, so a click can go only to one button that is
    /// active and enabled right now.
    /// </summary>
    private Button Button(string name) => world!.FindAll<Button>().Single(b => b.sceneObject.name == name && b.IsActiveAndEnabled);

    private void Screenshot(string name)
    {
        // Steps once so that the picture includes changes made since the last frame; taking a
        // screenshot therefore also moves the world on.
        world!.Step();
        var image = world.Backend.CaptureFrame()!;
        var path = Path.Combine(ScreenshotFolder.For("services"), name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(image.Width, image.Height, image.Rgba));
    }

    [DisplayFact]
    public void An_ad_watched_to_the_end_over_the_title_screen_grants_the_reward_and_the_review_prompt_answers()
    {
        world = HostApp.CreateWorld(new RaylibBackend(), new WorldOptions
        {
            Width = 1280,
            Height = 720,
            PersistentDataPath = data["persistent"],
            VSync = false,
            TargetFps = 60,
            Parts = [DesktopServices.Create()],
        });
        foreach (var (key, value) in set.LaunchSettings(services))
        {
            world.App.SetSetting(key, value);
        }
        world.Step();
        KxMgr.Ins!.IsTest = false;
        // Waits for both services, so the picture shows the fetched greeting and the click below
        // finds an ad ready.
        world!.StepUntil(() => Label("Remote").text.Contains("Welcome back, hero!", StringComparison.Ordinal)
            && KxMgr.Ins.ads!.IsAvailable());
        Screenshot("title-services");

        Button("WatchAd").onClick.Invoke();
        world!.StepUntil(() => world.Objects.Any(o => o.name == "Countdown"));
        world.Step(); // a few frames of the clip
        Screenshot("rewarded-ad");
        var player = (RewardedAdPlayer)KxMgr.Ins.ads!.Player!;
        // The player has no close button at first; its appearance is the sign that the ad can be
        // closed.
        world!.StepUntil(() => player.CloseButton is not null);
        Screenshot("rewarded-ad-reward");
        player.CloseButton!.onClick.Invoke();
        // The events are matched as one run of text, so their order counts, not just their
        // presence.
        world!.StepUntil(() => Label("ServiceStatus").text.Contains("ad events 0 1 2 4 3", StringComparison.Ordinal));
        Assert.Contains("reward granted: +100 gold\ngold 100", Label("ServiceStatus").text);

        Button("RateUs").onClick.Invoke();
        var review = (ReviewClient)KxMgr.Ins.review!.Manager!;
        world!.StepUntil(() => review.Prompt is not null);
        var prompt = review.Prompt!;
        prompt.Find("Star4").onClick.Invoke();
        Screenshot("review-prompt");
        prompt.Find("Submit").onClick.Invoke();
        world!.StepUntil(() => Label("ServiceStatus").text.StartsWith("thanks for the review", StringComparison.Ordinal));
        // The service received exactly one answer, the four stars chosen above.
        Assert.Equal([4], set.Review.Answers);
        // Two clicks are expected, WatchAd and RateUs; the buttons inside the ad and the prompt
        // add none. Records arrive with a delay, hence the wait.
        world!.StepUntil(() => set.Analytics.Latest(50).Count(r => r.Name == "ui_click") == 2);
    }
}
