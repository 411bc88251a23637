/*
 * Checks which page messages reach the game, judged by the origins of the sending frame and the
 * frames around it. The browser tests load pages into a BrowserView and step the world until the
 * callback given to Init, or the log, shows the outcome. The theories check the rule without a
 * browser: WebOrigin.Of reduces an address to scheme, host and port, and PageMessage.ComesFrom
 * holds a chain of such origins against the allowed addresses.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>Which frames may send page messages: only those of the allowed origins, all the way up to the top page.</summary>
public sealed class MessageOriginTests
{
    [ChromiumFact]
    public async Task Frames_of_another_origin_inside_the_allowed_page_are_refused_and_the_top_page_is_heard()
    {
        using var pages = new FramePagesServer();
        using var w = new WebViewWorld();
        var accepted = new List<string>();
        var refusals = new List<string>();
        using var listen = Log.Listen(e =>
        {
            if (e.Text.Contains("was refused", StringComparison.Ordinal))
            {
                // The listener, Count and the final assertions share this lock, because a log line
                // may be written on another thread while the list is read.
                lock (refusals)
                {
                    refusals.Add(e.Text);
                }
            }
        });
        var view = new SceneObject("view").Add<BrowserView>();
        view.Init(accepted.Add);
        view.LoadUrl(pages.TopUrl);

        // Both in-process attempts of the foreign frame of the same site (its own navigation and its redirect) are refused.
        await w.World.StepUntilAsync(() => accepted.Count > 0 && Count(refusals) >= 2, "the top page's message and two refusals");

        // Compares the whole list, so a foreign message that slipped through would fail here as
        // well.
        Assert.Equal(["kxweb://login?api_token=" + FramePagesServer.TopToken + "&uuid=u-top"], accepted);
        // A different port makes a different origin, even though the site stays the same.
        var foreign = "http://127.0.0.1:" + pages.Other.Port;
        lock (refusals)
        {
            Assert.All(refusals, line => Assert.Contains("a page message from a frame of " + foreign, line));
            Assert.All(refusals, line => Assert.DoesNotContain("api_token", line));
            // The line must end at the bare address: the query, which can carry a token, is kept
            // out of the log.
            Assert.All(refusals, line => Assert.EndsWith("kxweb://login", line));
        }
    }

    /// <summary>
    /// The page reports its count through the same kind of message, so the arrival of n=0 shows
    /// both that messages get through and that no function with that prefix is visible on the
    /// window.
    /// </summary>
    [ChromiumFact]
    public async Task The_page_never_sees_the_binding_that_carries_its_messages()
    {
        // Counted by the page's own script: any function the host left on the page's global object would show here.
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "<html><body><script>"
            + "const n = Object.getOwnPropertyNames(window).filter(k => k.startsWith('__kx') && typeof window[k] === 'function');"
            + "location.href = 'kxweb://count?n=' + n.length;</script></body></html>", ("Content-Type", "text/html")));
        using var w = new WebViewWorld();
        var accepted = new List<string>();
        var view = new SceneObject("view").Add<BrowserView>();
        view.Init(accepted.Add);
        view.LoadUrl(server.Url("/count"));
        await w.World.StepUntilAsync(() => accepted.Count > 0, "the page's count");
        Assert.Equal(["kxweb://count?n=0"], accepted);
    }

    /// <summary>
    /// An allowed sender inside a foreign frame fails just like a foreign sender inside an allowed
    /// one. The row without origins guards the empty chain, which a bare "all frames match" check
    /// would accept. The allowed address has a path and the passing origins have none, so only the
    /// origin part counts.
    /// </summary>
    [Theory]
    // The sender and every frame around it must be allowed.
    [InlineData(true, "http://127.0.0.1:5000")]
    [InlineData(true, "http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData(false, "http://127.0.0.1:6000")]
    [InlineData(false, "http://127.0.0.1:6000", "http://127.0.0.1:5000")]
    [InlineData(false, "http://127.0.0.1:5000", "http://127.0.0.1:6000")]
    [InlineData(false, "http://localhost:5000")]
    [InlineData(false, "https://127.0.0.1:5000")]
    // Unknown or opaque senders never count.
    [InlineData(false, "")]
    [InlineData(false, "null")]
    [InlineData(false)]
    public void A_message_counts_only_when_every_frame_on_the_way_up_is_allowed(bool expected, params string[] origins) =>
        Assert.Equal(expected, new PageMessage("kxweb://login", origins.Select(WebOrigin.Of).ToArray())
            .ComesFrom(["http://127.0.0.1:5000/publisher"]));

    /// <summary>
    /// The scheme and host become lower case, the default port is written out (80 for http, 443 for
    /// https), and path, query and fragment are dropped. Addresses without a web origin give an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/a?b=c#d")]
    [InlineData("http://127.0.0.1:80", "http://127.0.0.1")]
    [InlineData("https://host.example:443", "HTTPS://Host.Example/")]
    [InlineData("", "null")]
    [InlineData("", "about:blank")]
    [InlineData("", "data:text/html,x")]
    [InlineData("", "kxweb://login")]
    public void Origins_are_compared_in_one_form(string expected, string url) => Assert.Equal(expected, WebOrigin.Of(url));

    private static int Count(List<string> list)
    {
        lock (list)
        {
            return list.Count;
        }
    }
}
