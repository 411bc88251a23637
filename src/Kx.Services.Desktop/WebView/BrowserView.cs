using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using PuppeteerSharp.Input;
using Key = Kx.Engine.Platform.Key;

namespace Kx.Services.Desktop.WebView;

/// <summary>
/// The web view drawn in the game window: a headless Chromium tab (see <see cref="ChromiumPage"/>) whose pictures are
/// drawn as a texture in the view's rectangle (the window less the margins, on top of the game's canvases), and which
/// gets the window's mouse, wheel and keyboard input inside that rectangle. Pictures are decoded on a worker
/// (<see cref="FrameDecoder"/>, newest only) and the main thread uploads the pixels into one texture. Page messages are
/// navigations to <see cref="Scheme"/>; only those sent by a frame of an allowed origin inside frames of allowed origins
/// count (<see cref="AllowedOrigins"/>: by default the origin of the address loaded), the others are refused with a log
/// line. They and the page's load events reach the handlers on the main thread, in order.
/// <para>
/// The view never holds the game: Chromium missing or failing to start, a start or a load that has no answer within
/// <see cref="LoadTimeout"/>, a main-frame load that fails, a tab that crashes and a browser that ends all make the view
/// fail. It then hides its page, closes Chromium, leaves a <see cref="WebViewNotice"/> with the reason in the window, and
/// calls the error handler once with that reason; nothing else is handled after it. Escape closes the view while it is
/// shown: the error handler gets <see cref="ClosedText"/> and <see cref="ClosedByPlayer"/> is set.
/// </para>
/// </summary>
public sealed class BrowserView : Behaviour, IWebView
{
    /// <summary>The message scheme: a page sends "kxweb://method?query" (the host's <see cref="WebMessage.Scheme"/>).</summary>
    public const string Scheme = WebMessage.Scheme;

    /// <summary>The bridge object pages call: <c>KxWebView.call(msg)</c> navigates to the scheme followed by msg.</summary>
    public const string BridgeObject = WebMessage.BridgeObject;

    /// <summary>Sorting order of the view's canvas: above the game's screens.</summary>
    public const int CanvasOrder = 30000;

    /// <summary>The launch setting that names the Chromium executable for every web view without its own path.</summary>
    public const string ChromiumSetting = "chromium";

    /// <summary>The launch setting that replaces the default <see cref="LoadTimeout"/>: seconds, a number above 0.</summary>
    public const string TimeoutSetting = "webViewTimeout";

    /// <summary>The load time-out when <see cref="TimeoutSetting"/> is not set.</summary>
    public static readonly TimeSpan DefaultLoadTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The error text when the player closed the view with Escape.</summary>
    public const string ClosedText = "The page was closed.";

    /// <summary>The line shown at the bottom of the view while a page loads.</summary>
    public const string LoadingText = "Loading the page... (Escape closes it)";

    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly Stopwatch sinceLaunch = new();
    private Action<string>? onMessage, onError, onStarted, onHooked, onLoaded;
    private ChromiumPage? page;
    private Task? launching;
    private FrameDecoder? decoder;
    private string? pendingUrl;
    private Image? surface;
    private RectLayout? surfaceLayout;
    private SceneObject? loadingLine;
    private string lastLoaded = "";
    private bool failed;
    private Texture? texture;
    private int left, top, right, bottom;
    private int viewWidth, viewHeight;
    private bool visible = true, pressedInside;
    private Vector2 lastPointer = new(-1, -1);
    private int frames;
    private volatile bool finished; // failed or destroyed: a Chromium still starting closes itself

    /// <summary>Seconds from starting Chromium to the first picture on screen; 0 until then.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>Seconds Chromium took to start and open its tab; 0 until then.</summary>
    public double LaunchSeconds { get; private set; }

    /// <summary>Pictures drawn so far.</summary>
    public int FramesShown => frames;

    /// <summary>Pictures decoded so far (on a worker).</summary>
    public int FramesDecoded => decoder?.Decoded ?? 0;

    /// <summary>Pictures replaced by a newer one before they were shown.</summary>
    public int FramesDropped => decoder?.Dropped ?? 0;

    /// <summary>True once the tab is ready for pages.</summary>
    public bool IsReady => page is not null;

    /// <summary>The view's rectangle in screen pixels.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>The address the tab shows now ("" before the first load).</summary>
    public string Url => page?.Url ?? "";

    /// <summary>The tab, for tests that drive the page directly.</summary>
    internal ChromiumPage? Page => page;

    /// <summary>
    /// Chromium to use (a path); null takes the launch setting <see cref="ChromiumSetting"/>, else KXHOST_CHROMIUM, else
    /// the usual names on PATH.
    /// </summary>
    public string? ChromiumPath { get; set; }

    /// <summary>
    /// The longest wait for Chromium to start, and for each main-frame load to get its answer; then the view fails.
    /// Above zero; <see cref="DefaultLoadTimeout"/> (15 s) or the launch setting <see cref="TimeoutSetting"/> by default.
    /// </summary>
    public TimeSpan LoadTimeout { get; set; } = TimeoutFromSettings();

    /// <summary>
    /// The origins whose frames may send messages (every frame from the sender up to the top page must be of one); null
    /// allows the origin of the address last given to <see cref="LoadUrl"/>.
    /// </summary>
    public IReadOnlyCollection<string>? AllowedOrigins { get; set; }

    /// <summary>True once the view failed or was closed; it shows and handles nothing more.</summary>
    public bool HasFailed => failed;

    /// <summary>Why the view failed (addresses without their query), or "".</summary>
    public string FailureText { get; private set; } = "";

    /// <summary>True when the player closed the view with Escape.</summary>
    public bool ClosedByPlayer { get; private set; }

    /// <summary>True while the view's page is drawn in the window.</summary>
    public bool IsShown => !failed && visible && surface is { IsGone: false } s && s.sceneObject.activeInHierarchy;

    private static TimeSpan TimeoutFromSettings()
    {
        var text = World.CurrentOrNull?.App.GetSetting(TimeoutSetting) ?? "";
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            && seconds < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(seconds) : DefaultLoadTimeout;
    }

    /// <summary>
    /// Sets the handlers and starts Chromium. Each handler gets a text: the message address, an error text, or an address
    /// that started loading, was hooked, or finished loading.
    /// </summary>
    public void Init(Action<string>? message, Action<string>? error = null, Action<string>? started = null,
        Action<string>? hooked = null, Action<string>? loaded = null)
    {
        onMessage = message;
        onError = error;
        onStarted = started;
        onHooked = hooked;
        onLoaded = loaded;
        if (launching is not null)
        {
            return;
        }

        var size = ComputeRect();
        viewWidth = (int)size.width;
        viewHeight = (int)size.height;
        sinceLaunch.Start();
        decoder = new FrameDecoder(World.Current.Backend);
        var executable = ChromiumPath ?? (World.Current.App.GetSetting(ChromiumSetting) is { Length: > 0 } set ? set : null);
        launching = Task.Run(() => LaunchAsync(executable, viewWidth, viewHeight));
    }

    private async Task LaunchAsync(string? executable, int width, int height)
    {
        try
        {
            var p = await ChromiumPage.LaunchAsync(executable, width, height, Scheme).ConfigureAwait(false);
            if (finished)
            {
                await p.DisposeAsync().ConfigureAwait(false); // the view went away while Chromium started
                return;
            }

            var pictures = decoder!;
            p.FrameArrived += pictures.Offer;
            p.MessageArrived += m => Post(() => OnPageMessage(m));
            p.Started += u => Post(() => onStarted?.Invoke(u));
            p.Loaded += u => Post(() => OnPageLoaded(u));
            p.Failed += e => Post(() => Fail(e));
            p.Problem += e => Post(() => Log.Warning("Web view: " + WebMessage.WithoutQuery(e)));
            Post(() => OnReady(p));
        }
        catch (InvalidOperationException e)
        {
            Post(() => Fail(e.Message));
        }
    }

    /// <summary>Runs on the main thread at the next update, unless the view has failed by then.</summary>
    private void Post(Action action) => mainThread.Enqueue(() =>
    {
        if (!failed)
        {
            action();
        }
    });

    private void OnReady(ChromiumPage p)
    {
        page = p;
        LaunchSeconds = p.LaunchTime.TotalSeconds;
        if (pendingUrl is not null)
        {
            p.Navigate(pendingUrl);
            pendingUrl = null;
        }
    }

    private void OnPageMessage(PageMessage message)
    {
        var allowed = AllowedOrigins ?? [WebOrigin.Of(lastLoaded)];
        if (message.ComesFrom(allowed))
        {
            onMessage?.Invoke(message.Url);
            return;
        }

        // The query can carry a token: only the method is logged.
        var shown = message.Origins.Select(o => o.Length > 0 ? o : "(unknown)");
        Log.Warning("Web view: a page message from a frame of " + string.Join(" inside ", shown) + " was refused (allowed: "
            + string.Join(", ", allowed) + "): " + WebMessage.WithoutQuery(message.Url));
    }

    /// <summary>
    /// Ends the view: hides the page, closes Chromium and calls the error handler once with the reason; the reason is
    /// also left in the window unless the player closed the view.
    /// </summary>
    private void Fail(string reason)
    {
        if (failed)
        {
            return;
        }

        failed = true;
        finished = true;
        FailureText = WebMessage.WithoutQuery(reason);
        surface?.sceneObject.SetActive(false);
        StopBrowser();
        if (!ClosedByPlayer)
        {
            WebViewNotice.Show(FailureText, ScreenRect.width >= 1 ? ScreenRect : ComputeRect());
        }

        onError?.Invoke(FailureText);
    }

    private void StopBrowser()
    {
        decoder?.Stop();
        var p = page;
        page = null;
        pendingUrl = null;
        if (p is not null)
        {
            _ = p.DisposeAsync().AsTask();
        }
    }

    private void OnPageLoaded(string url) => onLoaded?.Invoke(url);

    /// <summary>Loads an address (queued until Chromium is ready).</summary>
    public void LoadUrl(string url)
    {
        if (failed)
        {
            return;
        }

        lastLoaded = url;
        if (page is null)
        {
            pendingUrl = url;
        }
        else
        {
            page.Navigate(url);
        }
    }

    /// <summary>Runs a script in the current page.</summary>
    public void EvaluateJS(string script) => page?.Evaluate(script);

    /// <summary>The script that defines the bridge object: <c>KxWebView.call(msg)</c> sends the scheme followed by msg.</summary>
    public static string BridgeScript => WebMessage.BridgeScript;

    /// <summary>Margins in screen pixels between the window's edges and the view; all 0 = the whole window.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        this.left = Math.Max(0, left);
        this.top = Math.Max(0, top);
        this.right = Math.Max(0, right);
        this.bottom = Math.Max(0, bottom);
    }

    public void SetVisibility(bool value)
    {
        visible = value;
        surface?.sceneObject.SetActive(value);
    }

    /// <summary>Closes the view: its object (and with it the browser tab) goes.</summary>
    public void Close() => sceneObject.Destroy();

    protected override void OnCreate()
    {
        var holder = new SceneObject("WebViewSurface");
        holder.transform.SetParent(transform, false);
        var canvas = holder.Add<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        canvas.overrideSorting = true;
        var picture = new SceneObject("Page");
        picture.transform.SetParent(holder.transform, false);
        surfaceLayout = picture.Add<RectLayout>();
        surfaceLayout.anchorMin = new Vector2(0, 0);
        surfaceLayout.anchorMax = new Vector2(1, 1);
        surface = picture.Add<Image>();
        surface.color = Color.white; // white until the first picture, like an empty page
        loadingLine = new SceneObject("Loading");
        loadingLine.transform.SetParent(picture.transform, false);
        var line = loadingLine.Add<RectLayout>();
        line.anchorMin = new Vector2(0, 0);
        line.anchorMax = new Vector2(1, 0);
        line.pivot = new Vector2(0.5f, 0);
        line.sizeDelta = new Vector2(0, 36);
        var band = loadingLine.Add<Image>();
        band.color = new Color(0.14f, 0.2f, 0.28f, 0.85f);
        band.raycastTarget = false;
        var words = new SceneObject("LoadingText");
        words.transform.SetParent(loadingLine.transform, false);
        var text = words.Add<Text>();
        text.text = LoadingText;
        text.fontSize = 18;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
    }

    protected override void OnUpdate()
    {
        while (mainThread.TryDequeue(out var action))
        {
            action();
            if (IsGone)
            {
                return;
            }
        }

        if (failed || launching is null)
        {
            return;
        }

        if (visible && World.Current.Input.KeyDown(Key.Escape))
        {
            ClosedByPlayer = true;
            Fail(ClosedText);
            sceneObject.Destroy();
            return;
        }

        CheckDeadline();
        if (failed)
        {
            return;
        }

        var rect = ComputeRect();
        ScreenRect = rect;
        if (surfaceLayout is not null)
        {
            surfaceLayout.sizeDelta = new Vector2(-(left + right), -(top + bottom));
            surfaceLayout.anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        }

        loadingLine?.SetActive(page is null || frames == 0 || page.Waiting is not null);
        if (page is null)
        {
            return;
        }

        if ((int)rect.width != viewWidth || (int)rect.height != viewHeight)
        {
            viewWidth = (int)rect.width;
            viewHeight = (int)rect.height;
            page.Resize(viewWidth, viewHeight);
        }

        ShowLatestFrame();
        if (visible)
        {
            ForwardInput(World.Current.Input, rect);
        }
    }

    /// <summary>Fails the view when Chromium has not started, or a load has had no answer, within the time-out.</summary>
    private void CheckDeadline()
    {
        var limit = LoadTimeout;
        if (page is null)
        {
            if (sinceLaunch.Elapsed > limit)
            {
                Fail("Chromium did not start within " + Seconds(limit) + " s.");
            }
        }
        else if (page.Waiting is { } wait && wait.For > limit)
        {
            Fail("The page did not answer within " + Seconds(limit) + " s: " + wait.Url);
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    private void ShowLatestFrame()
    {
        if (decoder?.TakeLatest() is not { } picture)
        {
            return;
        }

        try
        {
            if (surface is null)
            {
                return;
            }

            var backend = World.Current.Backend;
            if (texture is not null && texture.Width == picture.Width && texture.Height == picture.Height)
            {
                backend.UpdateTexture(texture, picture.Rgba);
            }
            else
            {
                var next = backend.CreateTexture(picture.Width, picture.Height, picture.Rgba, "webview");
                surface.sprite = new Sprite(next);
                if (texture is not null)
                {
                    backend.ReleaseTexture(texture);
                }

                texture = next;
            }
        }
        finally
        {
            decoder.Return(picture.Rgba);
        }

        frames++;
        if (FirstFrameSeconds == 0)
        {
            FirstFrameSeconds = sinceLaunch.Elapsed.TotalSeconds;
        }
    }

    private void ForwardInput(Input input, Rect rect)
    {
        var p = input.PointerPosition;
        bool inside = rect.Contains(p);
        var local = new Vector2(p.x - rect.x, p.y - rect.y);
        if ((inside || pressedInside) && p != lastPointer)
        {
            page!.MouseMove(local.x, local.y);
        }

        lastPointer = p;
        foreach (var (button, mouse) in Buttons)
        {
            if (input.PointerDown(button) && inside)
            {
                pressedInside = true;
                page!.MouseMove(local.x, local.y);
                page.MouseDown(mouse);
            }

            if (input.PointerUp(button) && pressedInside)
            {
                page!.MouseUp(mouse);
                pressedInside = input.PointerHeld(PointerButton.Left) || input.PointerHeld(PointerButton.Right);
            }
        }

        if (inside && input.WheelDelta != 0)
        {
            page!.Wheel(0, -input.WheelDelta * 100);
        }

        if (input.HasTypedText)
        {
            page!.Type(input.TypedText);
        }

        foreach (var (key, name) in Keys)
        {
            if (input.KeyDown(key))
            {
                page!.PressKey(name);
            }
        }
    }

    private static readonly (PointerButton, MouseButton)[] Buttons =
    [
        (PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle),
    ];

    private static readonly (Key, string)[] Keys =
    [
        (Key.Return, "Enter"), (Key.Backspace, "Backspace"), (Key.Tab, "Tab"), (Key.Delete, "Delete"),
        (Key.Left, "ArrowLeft"), (Key.Right, "ArrowRight"), (Key.Up, "ArrowUp"), (Key.Down, "ArrowDown"),
        (Key.Home, "Home"), (Key.End, "End"), (Key.PageUp, "PageUp"), (Key.PageDown, "PageDown"),
    ];

    private Rect ComputeRect()
    {
        var d = World.Current.Display;
        return new Rect(left, top, Math.Max(1, d.Width - left - right), Math.Max(1, d.Height - top - bottom));
    }

    /// <summary>Reports an address that the owner treated as hooked (kept for the handler set's shape).</summary>
    public void ReportHooked(string url) => onHooked?.Invoke(url);

    protected override void OnDestroyed()
    {
        finished = true;
        StopBrowser();

        // A Chromium still starting sees the flag and closes itself.
        if (texture is not null && World.CurrentOrNull is { } w)
        {
            w.Backend.ReleaseTexture(texture);
            texture = null;
        }
    }

    protected override void OnQuit() => OnDestroyed();
}
