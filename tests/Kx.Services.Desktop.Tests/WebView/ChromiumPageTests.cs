/*
 * Drives a real Chromium through ChromiumPage, mostly against a small local server, and checks
 * what comes back: caught kxweb addresses, load events, pictures and errors. OpenAsync starts the
 * server, launches the browser and feeds message addresses into the session's queue; a test then
 * subscribes to the other events it needs before it navigates. Events are handed to the test
 * through task completion sources and thread-safe collections, and the waits for them are bounded
 * by Wait.
 */
using System.Collections.Concurrent;
using Kx.DemoServer.Services;
using Kx.Services.Desktop.WebView;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kx.Services.Desktop.Tests.WebView;

public sealed class ChromiumPageTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private sealed class Pages : IDemoService
    {
        public void Map(WebApplication app)
        {
            // The tests click by coordinates that depend on this layout: without a margin the
            // button covers x 0 to 200 and y 0 to 100, so (100, 50) is its centre, and the input
            // starts at (0, 150), so (20, 160) falls inside it.
            app.MapGet("/page", () => Results.Content(
                "<html><body style='margin:0'><button id='b' style='width:200px;height:100px'"
                + " onclick=\"location.href='kxweb://hello?a=1'\">go</button>"
                + "<input id='t' style='position:absolute;left:0;top:150px'></body></html>", "text/html"));
            app.MapGet("/redirect", () => Results.Redirect("kxweb://redirected?x=2"));
        }
    }

    private sealed class Session(DemoServicesHost host, ChromiumPage page) : IAsyncDisposable
    {
        public DemoServicesHost Host => host;
        public ChromiumPage Page => page;
        public BlockingCollection<string> Messages { get; } = new();

        public async ValueTask DisposeAsync()
        {
            // The browser goes first, so that it is not left requesting pages from a stopped
            // server.
            await page.DisposeAsync();
            await host.DisposeAsync();
        }
    }

    private static async Task<Session> OpenAsync()
    {
        var host = new DemoServicesHost([new Pages()]);
        host.Start();
        var session = new Session(host, await ChromiumPage.LaunchAsync(null, 400, 300, "kxweb"));
        // Subscribed before any navigation, so the first message cannot be missed.
        session.Page.MessageArrived += m => session.Messages.Add(m.Url);
        return session;
    }

    [ChromiumFact]
    public async Task A_click_on_a_scheme_link_is_caught_and_the_tab_still_takes_input()
    {
        await using var s = await OpenAsync();
        var (host, page, messages) = (s.Host, s.Page, s.Messages);
        // The continuation runs asynchronously, so the rest of the test does not run inside the
        // page's event handler; TrySetResult tolerates a second load event.
        var loaded = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.Loaded += u => loaded.TrySetResult(u);
        page.Navigate(host.BaseUrl + "/page");
        await loaded.Task.WaitAsync(Wait);

        // The second round can only succeed if the first caught link left the page and its button
        // in place.
        for (int round = 0; round < 2; round++)
        {
            page.MouseMove(100, 50);
            page.MouseDown(PuppeteerSharp.Input.MouseButton.Left);
            page.MouseUp(PuppeteerSharp.Input.MouseButton.Left);
            Assert.True(messages.TryTake(out var m, Wait), "no message after click " + round);
            Assert.Equal("kxweb://hello?a=1", m);
        }

        page.MouseMove(20, 160);
        page.MouseDown(PuppeteerSharp.Input.MouseButton.Left);
        page.MouseUp(PuppeteerSharp.Input.MouseButton.Left);
        page.Type("héllo");
        // The input calls return nothing to await, so the test drains the page before it reads the
        // field.
        await page.DrainAsync().WaitAsync(Wait);
        Assert.Equal("héllo", await page.Page.EvaluateExpressionAsync<string>("document.getElementById('t').value"));
        Assert.Equal(host.BaseUrl + "/page", page.Url);
    }

    [ChromiumFact]
    public async Task A_server_redirect_to_the_scheme_is_caught_and_the_page_stays()
    {
        await using var s = await OpenAsync();
        var (host, page, messages) = (s.Host, s.Page, s.Messages);
        var fails = new ConcurrentQueue<string>();
        // Failures are collected only to explain a missing message in the assertion text.
        page.Failed += fails.Enqueue;
        var loaded = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.Loaded += u => loaded.TrySetResult(u);
        // An ordinary page is loaded first, so that there is an address to stay on when the
        // redirect is caught.
        page.Navigate(host.BaseUrl + "/page");
        await loaded.Task.WaitAsync(Wait);
        page.Navigate(host.BaseUrl + "/redirect");
        Assert.True(messages.TryTake(out var m, Wait), string.Join("|", fails));
        Assert.Equal("kxweb://redirected?x=2", m);
        await page.DrainAsync().WaitAsync(Wait);
        Assert.Equal(host.BaseUrl + "/page", page.Url);
    }

    [ChromiumFact]
    public async Task Pictures_arrive_as_jpeg_frames()
    {
        await using var s = await OpenAsync();
        var (host, page) = (s.Host, s.Page);
        var frame = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.FrameArrived += f => frame.TrySetResult(f);
        page.Navigate(host.BaseUrl + "/page");
        var jpeg = await frame.Task.WaitAsync(Wait);
        // A JPEG starts with the marker FF D8, and the next marker begins with FF.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpeg[..3]);
    }

    [ChromiumFact]
    public async Task An_animated_page_keeps_sending_pictures()
    {
        await using var s = await OpenAsync();
        int frames = 0;
        var fails = new ConcurrentQueue<string>();
        s.Page.Failed += fails.Enqueue;
        var twenty = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s.Page.FrameArrived += _ =>
        {
            // The increment is atomic in case handlers overlap, and comparing its result with 20
            // completes the task on exactly one picture.
            if (Interlocked.Increment(ref frames) == 20)
            {
                twenty.TrySetResult();
            }
        };
        // The square moves 5 px per animation frame, from 0 to 305 and then back to 0, so there is
        // always a change to picture.
        s.Page.Navigate("data:text/html,<div id=d style='width:40px;height:40px;background:red;position:absolute'></div>"
            + "<script>let x=0;function f(){x=x>300?0:x+5;d.style.left=x+'px';requestAnimationFrame(f)}f()</script>");
        // WhenAny does not throw on a timeout, so the assertion can report how many pictures came
        // and which failures were seen.
        await Task.WhenAny(twenty.Task, Task.Delay(Wait));
        Assert.True(twenty.Task.IsCompleted, "pictures: " + frames + " " + string.Join("|", fails));
    }

    /// <summary>
    /// A plain Fact, because the explicit path makes the result independent of an installed
    /// Chromium.
    /// </summary>
    [Fact]
    public async Task A_missing_chromium_is_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ChromiumPage.LaunchAsync("/nonexistent/chromium", 100, 100, "kxweb"));
        Assert.Contains("Chromium was not found at '/nonexistent/chromium'", e.Message);
    }
}
