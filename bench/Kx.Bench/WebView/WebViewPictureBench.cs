using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Services.Desktop.WebView;

namespace Kx.Bench.WebView;

/// <summary>
/// What one web view picture costs the main thread, in a real Raylib window (run under xvfb-run): the baseline decodes
/// the JPEG and makes a new texture there (as the view did), the view now only uploads pixels a worker decoded into its one
/// texture. The decoding itself (now on the worker) is measured too. The picture is a real screencast frame of a
/// 1280×720 page.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WebViewPictureBench
{
    private World? world;
    private IBackend backend = null!;
    private byte[] jpeg = [];
    private byte[] rgba = [];
    private Texture? shown;
    private Texture? target;

    [GlobalSetup]
    public void Setup()
    {
        jpeg = OneFrame().GetAwaiter().GetResult();
        var options = new WorldOptions { Width = 1280, Height = 720, VSync = false, Title = "web view pictures" };
        world = new World(new RaylibBackend(), Kx.Host.Core.HostApp.WithIdentity(options));
        backend = world.Backend;
        var decoded = backend.DecodeImage(jpeg, "bench");
        rgba = decoded.Rgba;
        target = backend.CreateTexture(decoded.Width, decoded.Height, rgba, "bench");
    }

    private static async Task<byte[]> OneFrame()
    {
        await using var page = await ChromiumPage.LaunchAsync(null, 1280, 720, BrowserView.Scheme);
        var first = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.FrameArrived += f => first.TrySetResult(f);
        page.Navigate("data:text/html,<body style='margin:0;background:linear-gradient(45deg,#234,#a63)'><h1 style='color:white'>"
            + "Sign in to play</h1><input value=demo><button>Log in</button></body>");
        return await first.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark(Baseline = true, Description = "main thread before: decode the JPEG, new texture, release the old")]
    public void DecodeAndCreateOnTheMainThread()
    {
        var next = backend.CreateTexture(jpeg, "bench");
        if (shown is not null)
        {
            backend.ReleaseTexture(shown);
        }

        shown = next;
    }

    [Benchmark(Description = "main thread now: upload decoded pixels into the view's texture")]
    public void UploadDecodedPixels() => backend.UpdateTexture(target!, rgba);

    [Benchmark(Description = "worker now: decode the JPEG into a reused buffer")]
    public DecodedImage DecodeOnTheWorker() => backend.DecodeImage(jpeg, "bench", rgba);
}
