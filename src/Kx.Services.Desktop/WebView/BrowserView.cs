using System.Collections.Concurrent;
using System.Diagnostics;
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
/// (<see cref="FrameDecoder"/>, newest only) and the main thread uploads the pixels into one texture. Page messages are navigations to
/// <see cref="Scheme"/>; they and the page's load events reach the handlers on the main thread, in order. When Chromium
/// is missing or fails, the error handler gets a clear text and the game goes on.
/// </summary>
public sealed class BrowserView : Behaviour
{
    /// <summary>The message scheme: a page sends "kxweb://method?query".</summary>
    public const string Scheme = "kxweb";

    /// <summary>The bridge object pages call: <c>KxWebView.call(msg)</c> navigates to the scheme followed by msg.</summary>
    public const string BridgeObject = "KxWebView";

    /// <summary>Sorting order of the view's canvas: above the game's screens.</summary>
    public const int CanvasOrder = 30000;

    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly Stopwatch sinceLaunch = new();
    private Action<string>? onMessage, onError, onStarted, onHooked, onLoaded;
    private ChromiumPage? page;
    private Task? launching;
    private FrameDecoder? decoder;
    private string? pendingUrl;
    private Image? surface;
    private RectLayout? surfaceLayout;
    private Texture? texture;
    private int left, top, right, bottom;
    private int viewWidth, viewHeight;
    private bool visible = true, pressedInside;
    private Vector2 lastPointer = new(-1, -1);
    private int frames;
    private volatile bool destroyed;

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

    /// <summary>Chromium to use (a path); null finds it on PATH or through KXHOST_CHROMIUM.</summary>
    public string? ChromiumPath { get; set; }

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
        launching = Task.Run(() => LaunchAsync(viewWidth, viewHeight));
    }

    private async Task LaunchAsync(int width, int height)
    {
        try
        {
            var p = await ChromiumPage.LaunchAsync(ChromiumPath, width, height, Scheme).ConfigureAwait(false);
            if (destroyed)
            {
                await p.DisposeAsync().ConfigureAwait(false); // the view went away while Chromium started
                return;
            }

            var pictures = decoder!;
            p.FrameArrived += pictures.Offer;
            p.MessageArrived += m => mainThread.Enqueue(() => onMessage?.Invoke(m));
            p.Started += u => mainThread.Enqueue(() => onStarted?.Invoke(u));
            p.Loaded += u => mainThread.Enqueue(() => OnPageLoaded(u));
            p.Failed += e => mainThread.Enqueue(() => onError?.Invoke(e));
            mainThread.Enqueue(() => OnReady(p));
        }
        catch (InvalidOperationException e)
        {
            mainThread.Enqueue(() => onError?.Invoke(e.Message));
        }
    }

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

    private void OnPageLoaded(string url) => onLoaded?.Invoke(url);

    /// <summary>Loads an address (queued until Chromium is ready).</summary>
    public void LoadUrl(string url)
    {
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
    public static string BridgeScript =>
        "window." + BridgeObject + " = { call: function (msg) { window.location = '" + Scheme + ":' + msg; } };";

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

        var rect = ComputeRect();
        ScreenRect = rect;
        if (surfaceLayout is not null)
        {
            surfaceLayout.sizeDelta = new Vector2(-(left + right), -(top + bottom));
            surfaceLayout.anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        }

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
        destroyed = true;
        decoder?.Stop();
        var p = page;
        page = null;
        if (p is not null)
        {
            _ = p.DisposeAsync().AsTask();
        }

        // A Chromium still starting sees the flag and closes itself.
        if (texture is not null && World.CurrentOrNull is { } w)
        {
            w.Backend.ReleaseTexture(texture);
            texture = null;
        }
    }

    protected override void OnQuit() => OnDestroyed();
}
