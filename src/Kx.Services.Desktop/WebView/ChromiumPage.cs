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
/// for server redirects by reading the Location of a paused document response) and reported as messages that name the
/// frame that sent them (<see cref="PageMessage"/>). A browser that dies, a tab that crashes or a main-frame load that
/// fails is reported once as <see cref="Failed"/>; a load that waits for its answer is visible in <see cref="Waiting"/>.
/// Events are raised on the DevTools receive thread: handlers must return at once (queue the work), or the tab stalls.
/// </summary>
public sealed class ChromiumPage : IAsyncDisposable
{
    /// <summary>How long disposing waits for the browser to close before its process is killed.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly IBrowser browser;
    private readonly IPage page;
    private readonly string scheme;
    private readonly string binding = "__kx" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
    private readonly Channel<Func<Task>> inputs = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task inputLoop;
    private readonly Lock gate = new();
    // What the tab reported of its frames and script contexts, to name the sender of each message.
    private readonly Dictionary<int, (string Origin, string FrameId)> contexts = new();
    private readonly Dictionary<string, (string? ParentId, string Origin)> frames = new(StringComparer.Ordinal);
    // Main-frame loads that have not had their answer yet (a navigate command, a document request).
    private readonly HashSet<object> waiting = new();
    private long waitingSince;
    private string waitingFor = "";
    private int disposed, failed;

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

    /// <summary>A navigation to the message scheme (it was cancelled), with its whole address and its sender.</summary>
    public event Action<PageMessage>? MessageArrived;

    /// <summary>The main frame started loading an address.</summary>
    public event Action<string>? Started;

    /// <summary>The main frame finished loading (its load event); the address.</summary>
    public event Action<string>? Loaded;

    /// <summary>
    /// The tab is lost: a main-frame load failed, the tab crashed, or the browser ended. Raised once, with a text for the
    /// player; the tab takes nothing more.
    /// </summary>
    public event Action<string>? Failed;

    /// <summary>A step that went wrong without losing the tab (an input step, an unreadable DevTools event).</summary>
    public event Action<string>? Problem;

    /// <summary>Time from starting Chromium to its tab being ready.</summary>
    public TimeSpan LaunchTime { get; }

    /// <summary>The main frame's current address (as Chromium reports it, so a page cannot fake it).</summary>
    public string Url => page.MainFrame?.Url ?? ""; // no main frame yet while the tab is being replaced

    /// <summary>The tab itself, for tests that drive the page directly.</summary>
    internal IPage Page => page;

    /// <summary>The browser's process (tests end it to stand for a crash).</summary>
    internal Process? BrowserProcess => browser.Process;

    /// <summary>True once <see cref="Failed"/> was raised.</summary>
    public bool HasFailed => Volatile.Read(ref failed) != 0;

    /// <summary>
    /// The main-frame load that waits for its answer (Chromium's answer to the navigate command, or the document's
    /// response), and for how long; null when none waits. The clock restarts with each new load.
    /// </summary>
    public (TimeSpan For, string Url)? Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count == 0 ? null : (Stopwatch.GetElapsedTime(waitingSince), waitingFor);
            }
        }
    }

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
        page.Client.MessageReceived += OnDevToolsMessage;
        if (page.MainFrame is { } main)
        {
            lock (gate)
            {
                frames.TryAdd(main.Id, (null, "")); // the top frame, before its first page
            }
        }

        await page.Client.SendAsync("Runtime.addBinding", new { name = binding }).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(WebViewScripts.CaptureScheme(scheme.TrimEnd(':'), binding)).ConfigureAwait(false);
        page.Load += (_, _) => Loaded?.Invoke(page.Url);
        page.Request += (_, e) =>
        {
            if (IsMainNavigation(e.Request))
            {
                StartWaiting(e.Request, e.Request.Url);
                Started?.Invoke(e.Request.Url);
            }
        };
        page.RequestFinished += (_, e) => StopWaiting(e.Request);
        page.RequestFailed += (_, e) =>
        {
            StopWaiting(e.Request);
            if (IsMainNavigation(e.Request) && e.Request.FailureText != "net::ERR_ABORTED")
            {
                Fail("The page could not be loaded (" + e.Request.FailureText + "): " + e.Request.Url);
            }
        };
        page.Error += (_, _) => Fail("The page crashed.");
        page.Close += (_, _) => Fail("The browser closed the page.");
        page.Client.Disconnected += (_, _) => Fail("The browser stopped answering (Chromium ended).");
        browser.Disconnected += (_, _) => Fail("The browser stopped answering (Chromium ended).");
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

    private bool IsMainNavigation(IRequest request) =>
        request.IsNavigationRequest && request.Frame == page.MainFrame && !IsScheme(request.Url);

    private void StartWaiting(object what, string url)
    {
        lock (gate)
        {
            waiting.Add(what);
            waitingSince = Stopwatch.GetTimestamp();
            waitingFor = url;
        }
    }

    private void StopWaiting(object what)
    {
        lock (gate)
        {
            waiting.Remove(what);
        }
    }

    private void Fail(string text)
    {
        if (Volatile.Read(ref disposed) != 0 || Interlocked.Exchange(ref failed, 1) != 0)
        {
            return;
        }

        lock (gate)
        {
            waiting.Clear();
        }

        Failed?.Invoke(text);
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
                case "Runtime.bindingCalled":
                    OnBindingCalled(e.MessageData);
                    break;
                case "Runtime.executionContextCreated" or "Runtime.executionContextDestroyed" or "Runtime.executionContextsCleared"
                    or "Page.frameAttached" or "Page.frameNavigated" or "Page.frameDetached":
                    TrackFramesAndContexts(e.MessageID, e.MessageData);
                    break;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Problem?.Invoke("DevTools event " + e.MessageID + " could not be read: " + ex.Message);
        }
    }

    private void TrackFramesAndContexts(string method, JsonElement data)
    {
        lock (gate)
        {
            switch (method)
            {
                case "Runtime.executionContextCreated":
                    var context = data.GetProperty("context");
                    var frameId = context.TryGetProperty("auxData", out var aux) && aux.TryGetProperty("frameId", out var f)
                        ? f.GetString() ?? "" : "";
                    contexts[context.GetProperty("id").GetInt32()] = (WebOrigin.Of(context.GetProperty("origin").GetString()), frameId);
                    break;
                case "Runtime.executionContextDestroyed":
                    if (data.TryGetProperty("executionContextId", out var gone))
                    {
                        contexts.Remove(gone.GetInt32());
                    }

                    break;
                case "Runtime.executionContextsCleared":
                    contexts.Clear();
                    break;
                case "Page.frameAttached":
                    var attached = data.GetProperty("frameId").GetString() ?? "";
                    frames.TryAdd(attached, (data.GetProperty("parentFrameId").GetString(), ""));
                    break;
                case "Page.frameNavigated":
                    var frame = data.GetProperty("frame");
                    var parent = frame.TryGetProperty("parentId", out var p) ? p.GetString() : null;
                    var origin = frame.TryGetProperty("securityOrigin", out var o) ? WebOrigin.Of(o.GetString()) : "";
                    frames[frame.GetProperty("id").GetString() ?? ""] = (parent, origin);
                    break;
                case "Page.frameDetached":
                    frames.Remove(data.GetProperty("frameId").GetString() ?? "");
                    break;
            }
        }
    }

    /// <summary>The origins of the frames that embed <paramref name="frameId"/>, from its parent outwards ("" when not known).</summary>
    private void AddEmbedders(List<string> origins, string frameId)
    {
        lock (gate)
        {
            var at = frameId;
            for (int depth = 0; depth < 64; depth++)
            {
                if (!frames.TryGetValue(at, out var info))
                {
                    origins.Add(""); // a frame nobody reported: its embedders are unknown
                    return;
                }

                if (info.ParentId is not { Length: > 0 } parent)
                {
                    return;
                }

                at = parent;
                origins.Add(frames.TryGetValue(at, out var up) ? up.Origin : "");
            }

            origins.Add(""); // deeper than any real page: not trusted
        }
    }

    private void OnBindingCalled(JsonElement data)
    {
        if (data.GetProperty("name").GetString() != binding)
        {
            return;
        }

        string? url;
        using (var payload = JsonDocument.Parse(data.GetProperty("payload").GetString() ?? ""))
        {
            url = payload.RootElement.ValueKind == JsonValueKind.Object && payload.RootElement.TryGetProperty("url", out var u)
                && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
        }

        if (url is null || !IsScheme(url))
        {
            return;
        }

        int id = data.GetProperty("executionContextId").GetInt32();
        (string Origin, string FrameId) context;
        lock (gate)
        {
            context = contexts.TryGetValue(id, out var c) ? c : ("", "");
        }

        var origins = new List<string> { context.Origin };
        AddEmbedders(origins, context.FrameId);
        MessageArrived?.Invoke(new PageMessage(url, origins));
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
            // The sender is the server that answered, inside the frames that embed the navigating frame.
            var origins = new List<string> { WebOrigin.Of(data.GetProperty("request").GetProperty("url").GetString()) };
            AddEmbedders(origins, data.TryGetProperty("frameId", out var frame) ? frame.GetString() ?? "" : "");
            MessageArrived?.Invoke(new PageMessage(location, origins));
            return;
        }

        _ = SendQuietlyAsync("Fetch.continueRequest", new { requestId = id });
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
    /// Starts loading an address; its outcome arrives as <see cref="Started"/>, <see cref="Loaded"/> or <see cref="Failed"/>,
    /// and it counts in <see cref="Waiting"/> until Chromium answers.
    /// </summary>
    public void Navigate(string url)
    {
        var command = new object();
        StartWaiting(command, url);
        // Chromium answers the navigate command only once the server has answered: the input queue must not wait for it.
        Enqueue(() =>
        {
            _ = NavigateAsync(url, command);
            return Task.CompletedTask;
        });
    }

    private async Task NavigateAsync(string url, object command)
    {
        try
        {
            var answer = await page.Client.SendAsync<JsonElement>("Page.navigate", new { url }).ConfigureAwait(false);
            if (answer.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text
                && text != "net::ERR_ABORTED")
            {
                Fail("The page could not be loaded (" + text + "): " + url);
            }
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or NullReferenceException)
        {
            // The tab is gone; Failed tells it (or the page is being disposed).
        }
        finally
        {
            StopWaiting(command);
        }
    }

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
                if (Volatile.Read(ref disposed) == 0 && !HasFailed)
                {
                    Problem?.Invoke(e.Message);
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

    /// <summary>
    /// Closes the browser. A browser that does not close within a few seconds (a crashed tab, a hung process) is killed;
    /// a queued step that never ends (a script in a crashed tab) is left behind.
    /// </summary>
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
            await browser.CloseAsync().WaitAsync(CloseWait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or IOException
            or TimeoutException or NullReferenceException)
        {
            // Already gone, or hung: the process goes below.
        }

        try
        {
            if (browser.Process is { HasExited: false } process)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It ended meanwhile.
        }

        browser.Dispose();
        try
        {
            await inputLoop.WaitAsync(CloseWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A step waits for a tab that is gone; it ends when its connection does.
        }
    }

    private static bool RunningAsRoot() => OperatingSystem.IsLinux() && Environment.UserName == "root";
}
