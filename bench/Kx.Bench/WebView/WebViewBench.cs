/*
 * Measures the web view's browser in two categories, each with its own baseline. The launch
 * benchmarks start and dispose a browser inside the measured call, so startup and teardown both
 * count. The frames benchmarks use two browsers that Open starts beforehand and Close ends, so
 * only taking the pictures is timed. Both of those browsers run the animated page while either
 * frames benchmark is measured.
 */
using BenchmarkDotNet.Attributes;
using Kx.Services.Desktop.WebView;
using PuppeteerSharp;

namespace Kx.Bench.WebView;

/// <summary>
/// The web view's Chromium: launch to first picture, and pictures of an animated page. Baselines: a bare PuppeteerSharp
/// launch with a screenshot as its first picture, and pictures taken by a screenshot loop.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebViewBench
{
    /// <summary>
    /// Both frames benchmarks take this many pictures; their descriptions spell out the number and
    /// must change with it.
    /// </summary>
    private const int Frames = 20;
    /// <summary>
    /// The box moves 7 px per animation frame and returns to 0 once x passes 1200 (at 1204), so the
    /// page keeps changing and the screencast keeps having something new to send.
    /// </summary>
    private const string Animated = "data:text/html,<body style='margin:0'><div id=d style='width:50px;height:50px;background:red;"
        + "position:absolute'></div><script>let x=0;function f(){x=x>1200?0:x+7;d.style.left=x+'px';requestAnimationFrame(f)}f()</script>";

    private ChromiumPage? page;
    private IBrowser? bare;

    [BenchmarkCategory("launch")]
    [Benchmark(Baseline = true, Description = "bare launch + first screenshot")]
    public async Task BareLaunchToFirstScreenshot()
    {
        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumLocator.Find(),
            Headless = true,
            Pipe = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 720 },
        });
        var tab = (await browser.PagesAsync())[0];
        await tab.GoToAsync(Animated);
        await tab.ScreenshotDataAsync(new ScreenshotOptions { Type = ScreenshotType.Jpeg });
    }

    [BenchmarkCategory("launch")]
    [Benchmark(Description = "web view launch + first screencast frame")]
    public async Task LaunchToFirstFrame()
    {
        await using var p = await ChromiumPage.LaunchAsync(null, 1280, 720, BrowserView.Scheme);
        // Continuations run asynchronously so that the rest of the benchmark, including the page's
        // disposal, does not run inside the FrameArrived handler.
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before navigating so that no early frame is missed; TrySetResult tolerates
        // the frames that follow the first.
        p.FrameArrived += _ => first.TrySetResult();
        p.Navigate(Animated);
        await first.Task;
    }

    /// <summary>
    /// Limited to the frames benchmarks, so the launch ones run without these browsers open.
    /// </summary>
    [GlobalSetup(Targets = [nameof(ScreenshotLoopFrames), nameof(ScreencastFrames)])]
    public async Task Open()
    {
        page = await ChromiumPage.LaunchAsync(null, 1280, 720, BrowserView.Scheme);
        page.Navigate(Animated);
        await page.DrainAsync();
        bare = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumLocator.Find(),
            Headless = true,
            Pipe = true,
            Args = ["--no-sandbox", "--disable-gpu"],
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 720 },
        });
        await (await bare.PagesAsync())[0].GoToAsync(Animated);
    }

    [GlobalCleanup(Targets = [nameof(ScreenshotLoopFrames), nameof(ScreencastFrames)])]
    public async Task Close()
    {
        // Either field is still null if Open failed before reaching it.
        if (page is not null)
        {
            await page.DisposeAsync();
        }

        if (bare is not null)
        {
            await bare.CloseAsync();
        }
    }

    [BenchmarkCategory("frames")]
    [Benchmark(Baseline = true, Description = "20 pictures by screenshot loop")]
    public async Task ScreenshotLoopFrames()
    {
        var tab = (await bare!.PagesAsync())[0];
        for (int i = 0; i < Frames; i++)
        {
            await tab.ScreenshotDataAsync(new ScreenshotOptions { Type = ScreenshotType.Jpeg });
        }
    }

    [BenchmarkCategory("frames")]
    [Benchmark(Description = "20 pictures by screencast")]
    public async Task ScreencastFrames()
    {
        int n = 0;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Count(byte[] _)
        {
            // The atomic increment keeps the count right if frames arrive on different threads.
            // Only the call that reaches exactly 20 completes the wait; later frames change
            // nothing.
            if (Interlocked.Increment(ref n) == Frames)
            {
                done.TrySetResult();
            }
        }

        page!.FrameArrived += Count;
        await done.Task;
        // The page outlives this call, so a handler left attached would go on counting during the
        // next iterations.
        page.FrameArrived -= Count;
    }
}
