/*
 * Plays the title screen's sign-in buttons in a headless world whose settings point at demo
 * services started by the same test. Button handlers are invoked directly, then the world is
 * stepped until the LoginStatus text shows the outcome, which is all the tests judge by. The
 * social sign-in also needs a real browser page: its button is located in the page and clicked
 * through the backend's pointer, as a player would.
 */
using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.Tests.Store;
using Kx.Services.Desktop;
using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Services;

/// <summary>The title screen's account panel, headless on the built-in content, against the demo services on loopback.</summary>
public sealed class LoginDemoTests : IDisposable
{
    private readonly TempFolder data = new("kx-login-demo");
    private readonly DemoServicesHost services;
    private readonly HeadlessBackend backend = new(1280, 720);
    private readonly World world;

    public LoginDemoTests()
    {
        var set = new DemoServiceSet(new DemoServiceOptions { DataFolder = data["services"] });
        services = set.Start();
        world = HostApp.CreateWorld(backend,
            new WorldOptions { PersistentDataPath = data["persistent"], Parts = [DesktopServices.Create()] });
        // The addresses come from the running services and are set before the first step, so
        // whatever reads them in that step finds the demo services.
        foreach (var (key, value) in set.LaunchSettings(services))
        {
            world.App.SetSetting(key, value);
        }
        world.Step();
    }

    public void Dispose()
    {
        // The world goes first, while the services it talks to still run; the folder goes last,
        // once neither uses its files.
        world.Dispose();
        services.Dispose();
        data.Dispose();
    }

    private string Status => world.FindAll<Text>().Single(t => t.sceneObject.name == "LoginStatus").text;

    /// <summary>
    /// Calls the handler without a pointer, so layout and covering elements play no part; Single
    /// fails the test if the name is missing or used twice.
    /// </summary>
    private void Click(string name) => world.FindAll<Button>().Single(b => b.sceneObject.name == name).onClick.Invoke();

    private Task StepUntilAsync(Func<bool> done, string what) => world.StepUntilAsync(done, what, state: () => "status " + Status);

    [Fact]
    public async Task The_games_button_signs_in_at_the_demo_games_service_and_sign_out_says_so()
    {
        Click("Platform");
        await StepUntilAsync(() => Status.Contains("player ", StringComparison.Ordinal), "the games account");
        // The pattern spans the whole text, and \S+ demands a player id that is not empty.
        Assert.Matches(@"^signed in to the games account\nplayer \S+$", Status);
        Click("SignOut");
        world.Step();
        Assert.Equal("signed out", Status);
    }

    [ChromiumFact]
    public async Task The_social_button_signs_in_on_the_demo_sign_in_page_and_cancel_says_it_ended()
    {
        // The second round starts with the first round's "signed in" text still showing; it does
        // not begin with "social sign-in ended", so the old status cannot end the wait early.
        var choices = new[] { ("#continue", "signed in with the social account\nuser "), ("#cancel", "social sign-in ended") };
        foreach (var (choice, expected) in choices)
        {
            Click("Social");
            BrowserView? view = null;
            // The view can be found before its page exists or has loaded an address, so both are
            // waited for.
            await StepUntilAsync(() => (view = world.FindFirst<BrowserView>()) is { Page: not null }
                && view.Url.StartsWith("http", StringComparison.Ordinal), "the sign-in page");
            PuppeteerSharp.BoundingBox? box = null;
            await world.StepUntilAsync(async () =>
            {
                try
                {
                    var element = await view!.Page!.Page.QuerySelectorAsync(choice);
                    // The box stays null while the element is missing or not visible, and the wait
                    // then tries again on a later step.
                    box = element is null ? null : await element.BoundingBoxAsync();
                }
                catch (PuppeteerSharp.PuppeteerException)
                {
                    // the page is being replaced
                }
                return box is not null;
            }, choice);
            var rect = view!.ScreenRect;
            // The box is relative to the page, so the view's corner is added to reach the
            // element's centre on screen: view x 100, box X 40 and width 80 give 180.
            var at = new Vector2(rect.x + (float)(box!.X + (box.Width / 2)), rect.y + (float)(box.Y + (box.Height / 2)));
            backend.PointerDown(at);
            // Puts the press and the release in separate frames.
            backend.NextFrame();
            backend.PointerUp(at);
            await StepUntilAsync(() => Status.StartsWith(expected, StringComparison.Ordinal), "the answer to " + choice);
        }
    }
}
