using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Backends;

/// <summary>
/// A backend without a window for tests and batch tools. Every frame lasts <see cref="FrameSeconds"/>; input and
/// window events are queued by the caller and delivered at the next poll, in the order queued (several presses and
/// releases may arrive between two frames, as on a real platform: <see cref="ClickWithinFrame"/>). Drawing calls go to a
/// <see cref="HeadlessGraphics"/> that records nothing but the count of calls and measures text approximately.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<Input, List<AppEvent>>> queued = new();
    private readonly HeadlessGraphics graphics;

    public HeadlessBackend(int width = 1280, int height = 720, double frameSeconds = 1.0 / 60)
    {
        ScreenSize = new Vector2(width, height);
        FrameSeconds = frameSeconds;
        graphics = new HeadlessGraphics(this);
    }

    public string Name => "headless";
    public Vector2 ScreenSize { get; private set; }
    public double FrameSeconds { get; set; }
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }
    public HeadlessGraphics Graphics => graphics;

    public void Open(WorldOptions options) { }

    public void ReleaseResources() { }

    public void Poll(Input input, List<AppEvent> events)
    {
        // Drain up to the next frame marker; what follows it waits for the next poll.
        while (queued.Count > 0)
        {
            var a = queued.Dequeue();
            if (ReferenceEquals(a, Marker))
            {
                break;
            }

            a(input, events);
        }
    }

    // ---- input and window events for the next frame ------------------------------------------------------

    public void PressKey(Key key) => queued.Enqueue((i, _) => i.SetKey(key, true));
    public void ReleaseKey(Key key) => queued.Enqueue((i, _) => i.SetKey(key, false));
    /// <summary>Presses the key in the next frame and releases it in the one after.</summary>
    public void TapKey(Key key) { PressKey(key); NextFrame(); ReleaseKey(key); }
    /// <summary>Presses and releases the key before the next frame, as a quick tap does.</summary>
    public void TapKeyWithinFrame(Key key) { PressKey(key); ReleaseKey(key); }
    public void MovePointer(Vector2 p) => queued.Enqueue((i, _) => i.MovePointer(p));
    public void PointerDown(Vector2 p, PointerButton b = PointerButton.Left) => queued.Enqueue((i, _) =>
    {
        i.MovePointer(p);
        i.SetButton(b, true);
    });

    public void PointerUp(Vector2 p, PointerButton b = PointerButton.Left) => queued.Enqueue((i, _) =>
    {
        i.MovePointer(p);
        i.SetButton(b, false);
    });

    /// <summary>Presses and releases the button at p before the next frame, as a quick click or a touchpad tap does.</summary>
    public void ClickWithinFrame(Vector2 p, PointerButton b = PointerButton.Left) { PointerDown(p, b); PointerUp(p, b); }

    public void Wheel(float delta) => queued.Enqueue((i, _) => i.AddWheel(delta));
    public void Type(string text) => queued.Enqueue((i, _) => { foreach (var c in text) { i.AddTyped(c); } });

    /// <summary>Marks a frame boundary inside the queue: everything queued after it arrives one frame later.</summary>
    public void NextFrame() => queued.Enqueue(Marker);

    private static readonly Action<Input, List<AppEvent>> Marker = (_, _) => { };

    public void Minimise() => queued.Enqueue((_, e) => e.Add(new AppEvent(AppEventKind.Paused)));
    public void Restore() => queued.Enqueue((_, e) => e.Add(new AppEvent(AppEventKind.Resumed)));
    public void LoseFocus() => queued.Enqueue((_, e) => e.Add(new AppEvent(AppEventKind.FocusLost)));
    public void GainFocus() => queued.Enqueue((_, e) => e.Add(new AppEvent(AppEventKind.FocusGained)));
    public void RequestClose() => queued.Enqueue((_, e) => e.Add(new AppEvent(AppEventKind.CloseRequested)));

    public void Resize(int width, int height) => queued.Enqueue((_, e) =>
    {
        ScreenSize = new Vector2(width, height);
        e.Add(new AppEvent(AppEventKind.Resized, width, height));
    });

    // ---- drawing ----------------------------------------------------------------------------------------

    public IGraphics? BeginDraw() { graphics.BeginFrame(); return graphics; }
    public void EndDraw() => FramesDrawn++;

    public Texture CreateTexture(byte[] encoded, string name)
    {
        var (w, h) = ImageHeader.ReadSize(encoded, name);
        return new Texture(w, h, null, name);
    }

    /// <summary>Reads the image's size only (nothing is drawn here): the pixels are zero.</summary>
    public DecodedImage DecodeImage(byte[] encoded, string name, byte[]? into = null)
    {
        var (w, h) = ImageHeader.ReadSize(encoded, name);
        var rgba = into is not null && into.Length >= w * h * 4 ? into : new byte[w * h * 4];
        return new DecodedImage(w, h, rgba);
    }

    public void UpdateTexture(Texture texture, byte[] rgba)
    {
        if (rgba.Length < texture.Width * texture.Height * 4)
        {
            throw new ArgumentException($"Texture '{texture.Name}': {rgba.Length} bytes for {texture.Width}x{texture.Height} RGBA.");
        }
    }

    public Texture CreateTexture(int width, int height, byte[] rgba, string name)
    {
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes for {width}x{height} RGBA.");
        }

        return new Texture(width, height, null, name);
    }

    public Font CreateFont(byte[] ttf, int baseSize, string name) => new(name, baseSize, null);

    /// <summary>0.5 em per character, one line high: predictable sizes for layout tests.</summary>
    public Vector2 MeasureText(Font font, string text, float size) => graphics.MeasureText(font, text, size);

    public string ClipboardText { get; set; } = "";

    /// <summary>The headless backend keeps no pixels.</summary>
    public CapturedImage? CaptureFrame() => null;

    /// <summary>Headless runs are silent.</summary>
    public Audio.IAudioDevice OpenAudio() => SilentAudioDevice.Instance;

    public void Dispose() { }
}

/// <summary>
/// Drawing target of the headless backend: counts calls and the blend mode of each, tracks the clip stack, measures
/// text at 0.5 em per character.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly HeadlessBackend owner;
    private readonly Stack<Rect> clips = new();

    internal HeadlessGraphics(HeadlessBackend owner) => this.owner = owner;

    public int Width => (int)owner.ScreenSize.x;
    public int Height => (int)owner.ScreenSize.y;
    /// <summary>Drawing calls in the current frame.</summary>
    public int Calls { get; private set; }
    /// <summary>Texts drawn in the current frame, in order (lets tests see what a screen shows).</summary>
    public List<string> Texts { get; } = new();

    /// <summary>Triangles passed to <see cref="DrawTriangles"/> in the current frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>The blend mode in effect now (normal at the start of each frame).</summary>
    public BlendMode Blend { get; private set; }

    /// <summary>The blend mode in effect at each drawing call of the current frame, in order.</summary>
    public List<BlendMode> CallBlends { get; } = new();

    internal void BeginFrame() { Calls = 0; Triangles = 0; Texts.Clear(); clips.Clear(); Blend = BlendMode.Normal; CallBlends.Clear(); }

    private void Count() { Calls++; CallBlends.Add(Blend); }

    public void Clear(Rect area, Color color) => Count();
    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint) => Count();
    public void FillRect(Rect rect, Color color) => Count();
    public void FillRoundedRect(Rect rect, float radius, Color color) => Count();
    public void DrawRectOutline(Rect rect, float thickness, Color color) => Count();
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Count();
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture) { Count(); Triangles += vertices.Length / 3; }
    public void DrawText(Font font, string text, Vector2 position, float size, Color color) { Count(); Texts.Add(text); }
    public void SetBlend(BlendMode mode) => Blend = mode;
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(Rect rect) => clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
    public void PopClip()
    {
        if (clips.Count > 0)
        {
            clips.Pop();
        }
    }
}
