using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;
using PuppeteerSharp.Input;

namespace Kx.Services.Desktop.WebView;

/// <summary>
/// One headless Chromium with one tab, driven over its DevTools protocol through a pipe (a browser on a pipe ends with
/// its host, even when the host is killed). The tab's pictures arrive as a JPEG screencast; input is sent in order on one
/// queue; navigations to the message scheme are caught before they reach Chromium (by a script in every document, and
/// for server redirects by reading the Location of a paused document response) and reported as messages.
/// Events are raised on the DevTools receive thread: handlers must return at once (queue the work), or the tab stalls.
/// </summary>
public sealed class ChromiumPage : IAsyncDisposable
{
    private readonly IBrowser browser;
    private readonly IPage page;
    private readonly string scheme;
    private readonly Channel<Func<Task>> inputs = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task inputLoop;
    private int disposed;

    private ChromiumPage(IBrowser browser, IPage page, string scheme, TimeSpan launchTime)
    {
        this.browser = browser;
        this.page = page;
        this.scheme = scheme.ToLowerInvariant() + ":";
        LaunchTime = launchTime;
        inputLoop = Task.Run(RunInputsAsync);
    }

    /// <summary>A new JPEG picture of the page (a static page sends none, so the last one stays valid).</summary>
    public event Action<byte[]>? FrameArrived;

    /// <summary>A navigation to the message scheme, with its whole address; it was cancelled.</summary>
    public event Action<string>? MessageArrived;

    /// <summary>The main frame started loading an address.</summary>
    public event Action<string>? Started;

    /// <summary>The main frame finished loading (its load event); the address.</summary>
    public event Action<string>? Loaded;

    /// <summary>A main-frame load failed or the tab crashed; a text for the error handler.</summary>
    public event Action<string>? Failed;

    /// <summary>Time from starting Chromium to its tab being ready.</summary>
    public TimeSpan LaunchTime { get; }

    /// <summary>The main frame's current address (as Chromium reports it, so a page cannot fake it).</summary>
    public string Url => page.MainFrame?.Url ?? ""; // no main frame yet while the tab is being replaced

    /// <summary>The tab itself, for tests that drive the page directly.</summary>
    internal IPage Page => page;

    /// <summary>
    /// Starts Chromium headless from the installed executable and opens one tab of the given size. Throws
    /// <see cref="InvalidOperationException"/> with a clear text when Chromium is missing or does not start.
    /// </summary>
    public static async Task<ChromiumPage> LaunchAsync(string? executable, int width, int height, string scheme)
    {
        var path = ChromiumLocator.Find(executable) ?? throw new InvalidOperationException(ChromiumLocator.MissingText(executable));
        var args = new List<string>
        {
            "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--hide-scrollbars", "--mute-audio",
            "--no-default-browser-check", "--disable-extensions", "--disable-background-networking", "--disable-sync",
        };
        if (RunningAsRoot())
        {
            args.Add("--no-sandbox"); // Chromium refuses to start its sandbox as root; an ordinary user keeps it.
        }

        var options = new LaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            Pipe = true,
            Args = [.. args],
            DefaultViewport = new ViewPortOptions { Width = Math.Max(1, width), Height = Math.Max(1, height), DeviceScaleFactor = 1 },
            Timeout = 30000,
        };
        var clock = Stopwatch.StartNew();
        IBrowser browser;
        try
        {
            browser = await Puppeteer.LaunchAsync(options).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("Chromium failed to start (" + path + "): " + e.Message, e);
        }

        try
        {
            var pages = await browser.PagesAsync().ConfigureAwait(false);
            var tab = pages.Length > 0 ? pages[0] : await browser.NewPageAsync().ConfigureAwait(false);
            var result = new ChromiumPage(browser, tab, scheme, clock.Elapsed);
            await result.SetUpAsync().ConfigureAwait(false);
            return result;
        }
        catch (Exception e)
        {
            await browser.CloseAsync().ConfigureAwait(false);
            throw new InvalidOperationException("Chromium started but its tab could not be prepared: " + e.Message, e);
        }
    }

    private async Task SetUpAsync()
    {
        await page.ExposeFunctionAsync(WebViewScripts.MessageFunction, (string url) =>
        {
            OnSchemeUrl(url);
            return true;
        }).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(WebViewScripts.CaptureScheme(scheme.TrimEnd(':'))).ConfigureAwait(false);
        page.Load += (_, _) => Loaded?.Invoke(page.Url);
        page.Request += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame == page.MainFrame && !IsScheme(e.Request.Url))
            {
                Started?.Invoke(e.Request.Url);
            }
        };
        page.RequestFailed += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame == page.MainFrame && !IsScheme(e.Request.Url)
                && e.Request.FailureText != "net::ERR_ABORTED")
            {
                Failed?.Invoke(e.Request.FailureText + " " + e.Request.Url);
            }
        };
        page.Error += (_, e) => Failed?.Invoke("The page crashed: " + e.Error);
        page.Client.MessageReceived += OnDevToolsMessage;
        // Server redirects to the scheme never reach the page's scripts: pause document responses and read Location.
        await page.Client.SendAsync("Fetch.enable", new
        {
            patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Response" } },
        }).ConfigureAwait(false);
        await page.Client.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = 85,
            maxWidth = 4096,
            maxHeight = 4096,
            everyNthFrame = 1,
        }).ConfigureAwait(false);
    }

    private void OnDevToolsMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame":
                    OnFrame(e.MessageData);
                    break;
                case "Fetch.requestPaused":
                    OnResponsePaused(e.MessageData);
                    break;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Failed?.Invoke("DevTools event " + e.MessageID + " could not be read: " + ex.Message);
        }
    }

    private void OnFrame(JsonElement data)
    {
        int session = data.GetProperty("sessionId").GetInt32();
        _ = SendQuietlyAsync("Page.screencastFrameAck", new { sessionId = session });
        var jpeg = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
        FrameArrived?.Invoke(jpeg);
    }

    private void OnResponsePaused(JsonElement data)
    {
        var id = data.GetProperty("requestId").GetString() ?? "";
        int status = data.TryGetProperty("responseStatusCode", out var s) ? s.GetInt32() : 0;
        string? location = null;
        if (status is >= 300 and < 400 && data.TryGetProperty("responseHeaders", out var headers))
        {
            foreach (var h in headers.EnumerateArray())
            {
                if (string.Equals(h.GetProperty("name").GetString(), "location", StringComparison.OrdinalIgnoreCase))
                {
                    location = h.GetProperty("value").GetString();
                }
            }
        }

        if (location is not null && IsScheme(location))
        {
            _ = SendQuietlyAsync("Fetch.failRequest", new { requestId = id, errorReason = "Aborted" });
            OnSchemeUrl(location);
            return;
        }

        _ = SendQuietlyAsync("Fetch.continueRequest", new { requestId = id });
    }

    private void OnSchemeUrl(string url)
    {
        if (IsScheme(url))
        {
            MessageArrived?.Invoke(url);
        }
    }

    private bool IsScheme(string url) => url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase);

    private async Task SendQuietlyAsync(string method, object args)
    {
        try
        {
            await page.Client.SendAsync(method, args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            // The tab is closing; nothing to answer.
        }
    }

    /// <summary>
    /// Starts loading an address; its outcome arrives as <see cref="Started"/>, <see cref="Loaded"/> or <see cref="Failed"/>.
    /// </summary>
    public void Navigate(string url) => Enqueue(async () =>
    {
        // Like a web view, loading does not wait for the page: the outcome arrives as events.
        var answer = await page.Client.SendAsync<JsonElement>("Page.navigate", new { url }).ConfigureAwait(false);
        if (answer.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text && text != "net::ERR_ABORTED")
        {
            Failed?.Invoke(text + " " + url);
        }
    });

    /// <summary>Runs a script in the page (after its load: the bridge object).</summary>
    public void Evaluate(string script) => Enqueue(() => page.EvaluateExpressionAsync(script));

    /// <summary>Resizes the tab; pictures follow at the new size.</summary>
    public void Resize(int width, int height) => Enqueue(() =>
        page.SetViewportAsync(new ViewPortOptions { Width = Math.Max(1, width), Height = Math.Max(1, height), DeviceScaleFactor = 1 }));

    public void MouseMove(float x, float y) => Enqueue(() => page.Mouse.MoveAsync((decimal)x, (decimal)y));

    public void MouseDown(MouseButton button) => Enqueue(() => page.Mouse.DownAsync(new ClickOptions { Button = button }));

    public void MouseUp(MouseButton button) => Enqueue(() => page.Mouse.UpAsync(new ClickOptions { Button = button }));

    /// <summary>Scrolls by pixels (positive y = down the page).</summary>
    public void Wheel(float dx, float dy) => Enqueue(() => page.Mouse.WheelAsync((decimal)dx, (decimal)dy));

    /// <summary>Presses and releases a named key ("Enter", "Backspace", "ArrowLeft", ...).</summary>
    public void PressKey(string key) => Enqueue(() => page.Keyboard.PressAsync(key));

    /// <summary>Inserts typed text at the focus.</summary>
    public void Type(string text) => Enqueue(() => page.Keyboard.SendCharacterAsync(text));

    private void Enqueue(Func<Task> step)
    {
        if (Volatile.Read(ref disposed) == 0)
        {
            inputs.Writer.TryWrite(step);
        }
    }

    private async Task RunInputsAsync()
    {
        await foreach (var step in inputs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await step().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // One failed step must not stop the queue: later input still goes to the page.
                if (Volatile.Read(ref disposed) == 0)
                {
                    Failed?.Invoke(e.Message);
                }
            }
        }
    }

    /// <summary>Waits until every queued step so far has run (tests and orderly shutdown).</summary>
    public Task DrainAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            done.TrySetResult();
            return Task.CompletedTask;
        });
        return done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        inputs.Writer.TryComplete();
        page.Client.MessageReceived -= OnDevToolsMessage;
        try
        {
            await browser.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // Already gone.
        }

        browser.Dispose();
        await inputLoop.ConfigureAwait(false);
    }

    private static bool RunningAsRoot() => OperatingSystem.IsLinux() && Environment.UserName == "root";
}
