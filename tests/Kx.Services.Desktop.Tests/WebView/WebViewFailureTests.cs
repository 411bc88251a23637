/*
 * Breaks a BrowserView's page in several ways and checks what the player and the game are left
 * with. FailsAndRecovers is the shared path: it sets up the trouble, steps the world until the
 * error handler is called, then checks the message, the notice, the game's button and Escape. The
 * other tests cover closing a page that is still loading and the notice on its own. Input goes in
 * through the world's backend and shows its effect only once the world is stepped, so each action
 * is followed by steps.
 */
using System.Text;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>
/// A web view that cannot show its page never holds the game: a bounded wait, the reason in the window, the error
/// handler once, the game's own screen usable again, and Escape to close.
/// </summary>
public sealed class WebViewFailureTests
{
    /// <summary>
    /// The first three are arranged before the address is loaded; the last two strike a page that
    /// has already loaded.
    /// </summary>
    public enum Trouble
    {
        NoChromium,
        NoAnswer,
        Refused,
        BrowserKilled,
        PageCrashed,
    }

    /// <summary>A page that loads; "?api_token=" stands for the token a real checkout address carries.</summary>
    private static LoopbackHttpServer GoodPages() => new(_ => new ScriptedResponse(200,
        Encoding.UTF8.GetBytes("<html><body style='background:#8cf'><p>fine</p></body></html>"), ("Content-Type", "text/html")));

    [Fact]
    public Task Without_chromium_the_view_says_so_once_and_lets_the_game_go_on() =>
        FailsAndRecovers(Trouble.NoChromium, "Chromium was not found at '");

    [ChromiumTheory]
    [InlineData(Trouble.NoAnswer, "The page did not answer within 2 s: http://127.0.0.1:")]
    [InlineData(Trouble.Refused, "The page could not be loaded (net::ERR_CONNECTION_REFUSED): http://127.0.0.1:")]
    [InlineData(Trouble.BrowserKilled, "The browser stopped answering (Chromium ended).")]
    [InlineData(Trouble.PageCrashed, "The page crashed.")]
    public Task A_view_that_loses_its_page_says_why_once_and_lets_the_game_go_on(Trouble trouble, string reason) =>
        FailsAndRecovers(trouble, reason);

    private static async Task FailsAndRecovers(Trouble trouble, string reason)
    {
        using var w = new WebViewWorld();
        // Only NoAnswer needs a server that accepts the request and stays silent; the other cases
        // get one that answers, whether or not they reach it.
        using var pages = trouble == Trouble.NoAnswer ? new LoopbackHttpServer(_ => ScriptedResponse.Hang) : GoodPages();
        var game = GameButton();
        var errors = new List<string>();
        var view = new SceneObject("view").Add<BrowserView>();
        // The 2 seconds must agree with "within 2 s" in the expected reason. The other cases get
        // 20, so that the timeout does not come before the failure under test.
        view.LoadTimeout = TimeSpan.FromSeconds(trouble == Trouble.NoAnswer ? 2 : 20);
        if (trouble == Trouble.NoChromium)
        {
            // Points into the world's own folder at a file that is not created, so this case runs
            // with or without an installed Chromium.
            view.ChromiumPath = Path.Combine(w.Folder, "no-chromium");
        }

        var loaded = false;
        view.Init(_ => { }, errors.Add, loaded: _ => loaded = true);
        // Both addresses carry a token, so the later check for "secret" shows that the query is
        // left out of the message.
        var url = trouble == Trouble.Refused ? "http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/?api_token=secret"
            : pages.Url("/page?api_token=secret");
        view.LoadUrl(url);
        System.Diagnostics.Process? browser = null;
        if (trouble is Trouble.BrowserKilled or Trouble.PageCrashed)
        {
            // Waits for the load first; otherwise the trouble would strike during loading and
            // could be reported as a different failure.
            await w.World.StepUntilAsync(() => loaded, "the page");
            // Kept from the live page for the last check, which waits for this process to end.
            browser = view.Page!.BrowserProcess;
            if (trouble == Trouble.BrowserKilled)
            {
                browser!.Kill();
            }
            else
            {
                // Not awaited, since a crashed page may never answer the command.
                _ = view.Page.Page.Client.SendAsync("Page.crash");
            }
        }

        await w.World.StepUntilAsync(() => errors.Count > 0, "the error handler");
        for (int i = 0; i < 30; i++)
        {
            w.World.Step(); // later frames add nothing
        }

        Assert.Single(errors);
        // Only the start is compared, because the rest holds a path or port that differs from run
        // to run.
        Assert.StartsWith(reason, errors[0]);
        Assert.DoesNotContain("secret", errors[0]);
        Assert.True(view.HasFailed);
        Assert.False(view.IsShown);

        // The reason is drawn in the window, and the game's button beside the notice takes clicks again.
        var notice = WebViewNotice.Current;
        Assert.NotNull(notice);
        Assert.Equal(errors[0], notice.Message);
        Assert.Contains(Squash(errors[0]), Drawn(w));
        long frame = w.World.Clock.FrameCount;
        // The point lies near the window's corner, away from the notice but on the game's button,
        // which fills the window. Exactly one click must arrive, so the failed view no longer
        // covers the game.
        Click(w, new Vector2(20, 20));
        Assert.Equal(1, game.Clicks);
        Assert.True(w.World.Clock.FrameCount > frame);

        w.Backend.TapKey(Key.Escape);
        w.World.Step();
        w.World.Step();
        Assert.Null(WebViewNotice.Current);
        Assert.DoesNotContain(Squash(errors[0]), Drawn(w));
        Assert.Single(errors);
        // Null unless the page had loaded. This matters most after PageCrashed, where only the
        // page was brought down and the browser process must still end.
        if (browser is not null)
        {
            await w.World.StepUntilAsync(() => browser.HasExited, "Chromium to end");
        }
    }

    [ChromiumFact]
    public async Task Escape_closes_a_page_that_is_still_loading_and_the_error_handler_hears_it_once()
    {
        using var w = new WebViewWorld();
        using var stalled = new LoopbackHttpServer(_ => ScriptedResponse.Hang);
        var errors = new List<string>();
        var view = new SceneObject("view").Add<BrowserView>();
        // Long enough that the timeout cannot be what ends this load.
        view.LoadTimeout = TimeSpan.FromMinutes(5);
        view.Init(_ => { }, errors.Add);
        view.LoadUrl(stalled.Url("/slow"));
        // Once the request has reached the server, which never answers it, the page is certain to
        // be still loading.
        await w.World.StepUntilAsync(() => stalled.Requests.Count > 0, "the request");
        w.World.Step();
        Assert.Contains(BrowserView.LoadingText, w.Backend.Graphics.Texts);

        w.Backend.TapKey(Key.Escape);
        w.World.Step();
        w.World.Step();
        // Comparing the whole list checks both the text and that the handler was called only once.
        Assert.Equal([BrowserView.ClosedText], errors);
        Assert.True(view.ClosedByPlayer);
        Assert.True(view.IsGone);
        Assert.Null(WebViewNotice.Current); // the player closed it: nothing to explain
        Assert.DoesNotContain(BrowserView.LoadingText, w.Backend.Graphics.Texts);
    }

    [Fact]
    public void The_notice_closes_on_a_click_and_by_itself_after_its_time()
    {
        using var w = new WebViewWorld();
        var notice = WebViewNotice.Show("reason one", new Rect(0, 0, 900, 640));
        w.World.Step();
        // Showing a second reason while a notice is open reuses that notice and replaces its text,
        // so notices do not pile up.
        Assert.Same(notice, WebViewNotice.Show("reason two", new Rect(0, 0, 900, 640)));
        w.World.Step();
        Assert.Contains("reason two", w.Backend.Graphics.Texts);
        Assert.DoesNotContain("reason one", w.Backend.Graphics.Texts);
        // The centre of the 900 by 640 area the notice was given.
        Click(w, new Vector2(450, 320));
        Assert.Null(WebViewNotice.Current);

        notice = WebViewNotice.Show("reason three", new Rect(0, 0, 900, 640));
        // With no time left, the notice must go without any input.
        notice.ShowFor = TimeSpan.Zero;
        w.World.Step();
        w.World.Step();
        Assert.Null(WebViewNotice.Current);
    }

    /// <summary>What the last frame drew, without blanks (a long line wraps anywhere, even inside a path).</summary>
    private static string Drawn(WebViewWorld w) => Squash(string.Concat(w.Backend.Graphics.Texts));

    /// <summary>
    /// Both sides of a comparison must pass through here: a drawn message may be broken at any
    /// point, while the expected one still has its spaces.
    /// </summary>
    private static string Squash(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    /// <summary>
    /// A class, so that the click handler and the test share one count.
    /// </summary>
    private sealed class Counter
    {
        public int Clicks;
    }

    /// <summary>A button of the game that covers the whole window, below the web view.</summary>
    private static Counter GameButton()
    {
        var counter = new Counter();
        var screen = new SceneObject("game");
        screen.Add<Canvas>();
        var button = new SceneObject("button");
        button.transform.SetParent(screen.transform, false);
        var layout = button.Add<RectLayout>();
        // Anchors at opposite corners with no extra size stretch the button over its parent, so a
        // click anywhere in the window hits it unless something lies above.
        layout.anchorMin = new Vector2(0, 0);
        layout.anchorMax = new Vector2(1, 1);
        layout.sizeDelta = Vector2.zero;
        button.Add<Image>();
        button.Add<Button>().onClick.AddListener(() => counter.Clicks++);
        return counter;
    }

    private static void Click(WebViewWorld w, Vector2 at)
    {
        // Move, press and release are put into separate backend frames, because a button needs to
        // see the press before the release. The three steps then let the world work through them.
        w.Backend.MovePointer(at);
        w.Backend.NextFrame();
        w.Backend.PointerDown(at);
        w.Backend.NextFrame();
        w.Backend.PointerUp(at);
        w.World.Step();
        w.World.Step();
        w.World.Step();
    }
}
