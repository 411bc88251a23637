using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.Store;
using Kx.Services.Desktop;
using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The publisher's pages in the game: a web view that cannot show them never holds the game, and only the account page
/// logs the player in.
/// </summary>
public sealed class PublisherWebViewTests
{
    /// <summary>Clicks a button of the running screen ("Row/Button") through the window's pointer, as a player does.</summary>
    private static void Click(World world, HeadlessBackend backend, string path)
    {
        var (row, name) = (path[..path.IndexOf('/', StringComparison.Ordinal)], path[(path.IndexOf('/', StringComparison.Ordinal) + 1)..]);
        var button = world.FindAll<Button>().Single(b => b.sceneObject.name == name
            && b.sceneObject.transform.parent?.sceneObject.name == row);
        var rect = button.sceneObject.Get<RectLayout>()!.ScreenRect;
        var at = new Vector2(rect.x + (rect.width / 2), rect.y + (rect.height / 2));
        backend.MovePointer(at);
        backend.NextFrame();
        backend.PointerDown(at);
        backend.NextFrame();
        backend.PointerUp(at);
        world.Step();
        world.Step();
        world.Step();
    }

    /// <summary>What the last frame drew, without blanks (a long line wraps anywhere, even inside a path).</summary>
    private static string Drawn(HeadlessBackend backend) => Squash(string.Concat(backend.Graphics.Texts));

    private static string Squash(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    [Fact]
    public async Task Without_chromium_log_in_and_buy_gems_say_why_in_the_window_and_the_title_screen_goes_on()
    {
        using var data = new TempFolder("kx-pub-nochromium");
        var set = new DemoServiceSet(new DemoServiceOptions { DataFolder = data["services"] });
        using var services = set.Start();
        var backend = new HeadlessBackend(1280, 720);
        using var world = HostApp.CreateWorld(backend,
            new WorldOptions { PersistentDataPath = data["persistent"], Parts = [DesktopServices.Create()] });
        foreach (var (key, value) in set.LaunchSettings(services))
        {
            world.App.SetSetting(key, value);
        }

        var chromium = data["no-chromium"];
        world.App.SetSetting(BrowserView.ChromiumSetting, chromium);
        var results = 0;
        world.Logged += e => results += e.Text.StartsWith(">>CS onPurchaseCompleted", StringComparison.Ordinal) ? 1 : 0;
        world.Step();
        var reason = ChromiumLocator.MissingText(chromium);
        string Status(string name) => world.FindAll<Text>().Single(t => t.sceneObject.name == name).text;

        // The Social button tells it on its status line; the publisher's Log in tells the same in the window.
        Click(world, backend, "LoginButtons/Social");
        await world.StepUntilAsync(() => Status("LoginStatus").StartsWith("social sign-in ended", StringComparison.Ordinal), "Social");
        Assert.Equal("social sign-in ended: " + reason, Status("LoginStatus"));
        backend.TapKey(Key.Escape);
        world.Step();
        world.Step();

        Click(world, backend, "PublisherButtons/Login");
        await world.StepUntilAsync(() => WebViewNotice.Current is not null, "the notice after Log in");
        Assert.Equal(reason, WebViewNotice.Current!.Message);
        Assert.Contains(Squash(reason), Drawn(backend));
        Assert.Null(SDKWebviewController.Instance!.WebView);

        // The page is gone, not left over the screen: the next click reaches the title screen's Buy gems. The store's
        // own "store ready" line comes when the store answers: wait for it, so it cannot overwrite the buy's outcome.
        await world.StepUntilAsync(() => Status("PublisherStatus").StartsWith("store ready", StringComparison.Ordinal), "store ready");
        Click(world, backend, "PublisherButtons/Buy");
        await world.StepUntilAsync(() => results > 0, "the purchase result");
        for (int i = 0; i < 30; i++)
        {
            world.Step();
        }

        Assert.Equal(1, results);
        Assert.StartsWith("nothing chosen", Status("PublisherStatus"));
        Assert.Contains(Squash(reason), Drawn(backend));
        long frames = world.Clock.FrameCount;
        backend.TapKey(Key.Escape);
        world.Step();
        world.Step();
        Assert.Null(WebViewNotice.Current);
        Assert.DoesNotContain(Squash(reason), Drawn(backend));
        Assert.True(world.Clock.FrameCount > frames);
        Assert.Contains("KxHost", Drawn(backend)); // the title screen, drawn as before
    }

    [ChromiumFact]
    public async Task A_foreign_frame_inside_the_account_page_cannot_log_the_player_in_and_the_account_page_can()
    {
        using var pages = new FramePagesServer();
        using var data = new TempFolder("kx-pub-frames");
        using var world = new World(new HeadlessBackend(), new WorldOptions
        {
            PersistentDataPath = data.Path,
            Settings = new Dictionary<string, string> { ["publisherUrl"] = pages.Top.Url("").TrimEnd('/') },
            Parts = [DesktopServices.Create()],
        });
        var web = SDKWebviewController.Instance!;
        var logins = new List<string>();
        web.OnLoginSuccess.Add((token, uuid) => logins.Add(token + " " + uuid));
        web.Load(pages.TopUrl);
        await world.StepUntilAsync(() => logins.Count > 0, "the account page's login");
        for (int i = 0; i < 30; i++)
        {
            world.Step();
        }

        Assert.Equal([FramePagesServer.TopToken + " u-top"], logins);
        Assert.Equal(FramePagesServer.TopToken, UserStorageInfo.GetAPIKey());
        Assert.Null(web.WebView);
    }
}
