using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Raylib_cs;
using Font = Kx.Engine.Rendering.Font;
using Image = Raylib_cs.Image;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>
/// The window backend: a resizable Raylib window with the world's title and size, 60 frames per second with vertical
/// sync by default (<see cref="WorldOptions.TargetFps"/> 0 and <see cref="WorldOptions.VSync"/> false run uncapped).
/// Escape never closes the window; the close button raises CloseRequested. Each poll reports what happened since the
/// last one: key presses (Raylib's queue) and typed characters in one order, key releases, mouse button presses and
/// releases in order with their positions on X11 (<see cref="X11Buttons"/>; elsewhere the buttons' states at the
/// poll), the pointer, the wheel, focus changes, minimise/restore (as Paused/Resumed) and resizes (with the drawable
/// size).
/// Frames are drawn into an off-screen target of the window's size and copied to the window, so
/// <see cref="CaptureFrame"/> can read the last presented frame at any time. Needs a display (on Linux: DISPLAY or
/// WAYLAND_DISPLAY); only one window backend can be open at a time.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // The binding of this Raylib version declares rlBlitFramebuffer without its arguments; the native one takes them.
    [System.Runtime.InteropServices.DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth,
        int dstHeight, int bufferMask);

    /// <summary>
    /// Characters rasterised into every font: ASCII, Latin-1, Latin Extended-A/B, combining marks, Cyrillic, Latin
    /// Extended Additional (Vietnamese), general punctuation, currency, arrows, geometric shapes and check marks.
    /// </summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly RaylibGraphics graphics = new();
    private readonly List<RTexture> textures = new();
    private readonly List<RFont> fonts = new();
    private RenderTexture2D target;
    private static RaylibBackend? windowOwner;
    private bool open, hasFrame, focused, minimised, closeReported;
    private int width, height;

    public string Name => "raylib";

    public Vector2 ScreenSize => new(width, height);

    public double FrameSeconds => open ? RL.GetFrameTime() : 0;

    // Closing Raylib's window unloads the system's OpenGL libraries; opening the next window in the same process (window
    // tests, a relaunch) loaded them again and, under load, crashed inside InitWindow on a stale function pointer. Holding
    // them loaded for the whole process keeps every address valid. Best effort: a library that is not there is skipped.
    private static readonly bool GlPinned = PinGlLibraries();

    private static bool PinGlLibraries()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        bool any = false;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libglapi.so.0" })
        {
            any |= System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
        }

        string[] driverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        foreach (var folder in driverFolders)
        {
            foreach (var driver in new[] { "swrast_dri.so", "kms_swrast_dri.so" })
            {
                var path = Path.Combine(folder, driver);
                if (File.Exists(path))
                {
                    any |= System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out _);
                }
            }
        }

        return any;
    }

    public void Open(WorldOptions options)
    {
        _ = GlPinned;
        if (open)
        {
            RL.SetWindowTitle(options.Title);
            return;
        }

        // Raylib has one window per process: a second backend opening one would tear down the first one's.
        if (Interlocked.CompareExchange(ref windowOwner, this, null) is { } other && other != this)
        {
            throw new InvalidOperationException("Another world has the window open: a process has one window.");
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Interlocked.CompareExchange(ref windowOwner, null, this);
            throw new InvalidOperationException("No display to open a window on: DISPLAY is not set (run under xvfb-run for a vi" +
                "rtual one).");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error); // glyph-size warnings for tall accented capitals are noise
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            Interlocked.CompareExchange(ref windowOwner, null, this);
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            throw new InvalidOperationException("Raylib could not open a window on display '" + display
                + "' (no X server there, access refused, or it is resetting; an Xvfb for tests wants -noreset).");
        }

        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        RL.SetWindowMinSize(160, 90);
        width = RL.GetRenderWidth();
        height = RL.GetRenderHeight();
        focused = RL.IsWindowFocused();
        minimised = RL.IsWindowMinimized();
        if (X11Buttons.Attach() is { } why && !quickClickNoteLogged)
        {
            quickClickNoteLogged = true;
            Log.Info("Window: mouse buttons are read once a frame here (" + why + "), so a click pressed and released "
                + "within one frame is not seen.");
        }
    }

    private static bool quickClickNoteLogged;

    public void Poll(Input input, List<AppEvent> events)
    {
        if (!open)
        {
            return;
        }

        var m = RL.GetMousePosition();
        input.MovePointer(new Vector2(m.X, m.Y));
        if (X11Buttons.Attached)
        {
            PollX11Buttons(input);
        }
        else
        {
            PollButtonStates(input);
            float wheel = RL.GetMouseWheelMove();
            if (wheel != 0)
            {
                input.AddWheel(wheel);
            }
        }

        PollKeys(input);
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if ((w != width || h != height) && w > 0 && h > 0)
        {
            width = w;
            height = h;
            events.Add(new AppEvent(AppEventKind.Resized, w, h));
        }
        bool f = RL.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            events.Add(new AppEvent(f ? AppEventKind.FocusGained : AppEventKind.FocusLost));
            if (!f && X11Buttons.Attached)
            {
                PollButtonStates(input); // GLFW lets go of the buttons when the window loses focus, with no X event
            }
        }
        bool min = RL.IsWindowMinimized();
        if (min != minimised) { minimised = min; events.Add(new AppEvent(min ? AppEventKind.Paused : AppEventKind.Resumed)); }
        if (RL.WindowShouldClose() && !closeReported)
        {
            closeReported = true;
            events.Add(new AppEvent(AppEventKind.CloseRequested));
        }
    }

    public void KeepResponsive()
    {
        if (open)
        {
            RL.PollInputEvents();
        }
    }

    private static readonly (PointerButton Ours, MouseButton Theirs)[] Buttons =
        [(PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];

    private readonly List<X11Buttons.Event> buttonEvents = new();
    private readonly List<int> keysPressed = new(), charsTyped = new();
    private readonly List<(bool IsKey, int Value)> typingOrder = new();

    // Each press and release in the order the X server sent it, where it happened; the wheel's notches add up.
    private void PollX11Buttons(Input input)
    {
        buttonEvents.Clear();
        bool complete = X11Buttons.Drain(buttonEvents);
        float vertical = 0, horizontal = 0;
        foreach (var e in buttonEvents)
        {
            var at = new Vector2(e.X, e.Y);
            switch (e.Button)
            {
                case 1 or 2 or 3:
                    var b = e.Button switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, _ => PointerButton.Right };
                    if (e.Pressed)
                    {
                        input.PressButton(b, at);
                    }
                    else
                    {
                        input.ReleaseButton(b, at);
                    }

                    break;
                case 4 or 5 when e.Pressed:
                    vertical += e.Button == 4 ? 1 : -1;
                    break;
                case 6 or 7 when e.Pressed:
                    horizontal += e.Button == 6 ? 1 : -1;
                    break;
            }
        }

        // Raylib's rule: the wheel is the larger of the two directions.
        float wheel = MathF.Abs(horizontal) > MathF.Abs(vertical) ? horizontal : vertical;
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        if (!complete)
        {
            PollButtonStates(input); // events were dropped: at least end in the state Raylib has
        }
    }

    // Without the X events: each button's state at this poll (a press released before it is not seen).
    private static void PollButtonStates(Input input)
    {
        foreach (var (ours, theirs) in Buttons)
        {
            input.SetButton(ours, RL.IsMouseButtonDown(theirs));
        }
    }

    // Raylib queues the keys pressed since the last poll (a key pressed and released in between is still there) and
    // the characters typed; the two queues are put into one order, then the releases follow from the key states.
    private void PollKeys(Input input)
    {
        keysPressed.Clear();
        charsTyped.Clear();
        typingOrder.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            keysPressed.Add(k);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                charsTyped.Add(c);
            }
        }

        bool command = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl) || input.KeyHeld(Key.LeftAlt);
        RaylibKeys.InTypingOrder(keysPressed, charsTyped, command, typingOrder);
        Span<char> utf16 = stackalloc char[2];
        foreach (var (isKey, value) in typingOrder)
        {
            if (!isKey)
            {
                int n = new System.Text.Rune(value).EncodeToUtf16(utf16);
                for (int i = 0; i < n; i++)
                {
                    input.AddTyped(utf16[i]);
                }
            }
            else if (RaylibKeys.Of(value) is var key and not Key.None)
            {
                input.PressKeyAgain(key);
            }
        }

        foreach (var (key, from) in RaylibKeys.Map)
        {
            bool down = false;
            foreach (var k in from)
            {
                down |= RL.IsKeyDown(k);
            }

            if (!down)
            {
                input.ReleaseKey(key); // also a key pressed in this poll: it is up in the next frame
            }
            else if (!input.KeyHeld(key))
            {
                input.PressKey(key); // a press the queue had no room for
            }
        }
    }

    public IGraphics? BeginDraw()
    {
        if (!open)
        {
            return null;
        }

        RL.BeginDrawing();
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                RL.UnloadRenderTexture(target);
            }

            target = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(target.Texture, TextureFilter.Point);
        }
        RL.BeginTextureMode(target);
        graphics.Begin(width, height);
        return graphics;
    }

    public void EndDraw()
    {
        if (!open)
        {
            return;
        }

        graphics.End();
        RL.EndTextureMode();
        // Copy the frame into the window with a framebuffer blit: every window pixel is written (no clear needed)
        // and, unlike drawing the target as a textured quad, nothing is rasterised or sampled.
        Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        RL.EndDrawing();
        hasFrame = true;
    }

    public unsafe Texture CreateTexture(byte[] encoded, string name)
    {
        RequireOpen();
        var type = FileType(encoded) ?? throw new InvalidDataException($"'{name}' is not a PNG, BMP or JPEG image.");
        var image = RL.LoadImageFromMemory(type, encoded);
        if (image.Data == null || image.Width <= 0)
        {
            throw new InvalidDataException($"'{name}' could not be decoded as {type}.");
        }

        try { return Upload(image, name); }
        finally { RL.UnloadImage(image); }
    }

    // Raylib's image loading and conversion work on memory only (no window, no GL), so any thread may decode.
    public unsafe DecodedImage DecodeImage(byte[] encoded, string name, byte[]? into = null)
    {
        var type = FileType(encoded) ?? throw new InvalidDataException($"'{name}' is not a PNG, BMP or JPEG image.");
        var image = RL.LoadImageFromMemory(type, encoded);
        if (image.Data == null || image.Width <= 0)
        {
            throw new InvalidDataException($"'{name}' could not be decoded as {type}.");
        }

        try
        {
            int pixels = image.Width * image.Height;
            var rgba = into is not null && into.Length >= pixels * 4 ? into : new byte[pixels * 4];
            if (image.Format == PixelFormat.UncompressedR8G8B8)
            {
                // JPEG's three bytes a pixel, widened here: Raylib's own conversion goes through floats and is several times slower.
                var rgb = new ReadOnlySpan<byte>(image.Data, pixels * 3);
                for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
                {
                    rgba[o] = rgb[i];
                    rgba[o + 1] = rgb[i + 1];
                    rgba[o + 2] = rgb[i + 2];
                    rgba[o + 3] = 255;
                }
            }
            else
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                }

                new ReadOnlySpan<byte>(image.Data, pixels * 4).CopyTo(rgba);
            }

            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally { RL.UnloadImage(image); }
    }

    public unsafe void UpdateTexture(Texture texture, byte[] rgba)
    {
        RequireOpen();
        if (texture.Handle is not RTexture t || rgba.Length < texture.Width * texture.Height * 4)
        {
            throw new ArgumentException($"Texture '{texture.Name}' cannot take {rgba.Length} bytes of RGBA.");
        }

        fixed (byte* p = rgba)
        {
            RL.UpdateTexture(t, p);
        }
    }

    public unsafe Texture CreateTexture(int width, int height, byte[] rgba, string name)
    {
        RequireOpen();
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes for {width}x{height} RGBA.");
        }

        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Upload(image, name);
        }
    }

    private Texture Upload(Image image, string name)
    {
        var tex = RL.LoadTextureFromImage(image);
        if (tex.Id == 0)
        {
            throw new InvalidOperationException($"Texture '{name}' could not be uploaded.");
        }

        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures.Add(tex);
        return new Texture(tex.Width, tex.Height, tex, name);
    }

    public void ReleaseTexture(Texture texture)
    {
        if (!open || texture.Handle is not RTexture t)
        {
            return;
        }

        int i = textures.FindIndex(x => x.Id == t.Id);
        if (i >= 0)
        {
            textures.RemoveAt(i);
            RL.UnloadTexture(t);
        }
    }

    public Font CreateFont(byte[] ttf, int baseSize, string name)
    {
        RequireOpen();
        var f = RL.LoadFontFromMemory(".ttf", ttf, baseSize, Codepoints, Codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            throw new InvalidDataException($"Font '{name}' could not be loaded.");
        }

        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts.Add(f);
        return new Font(name, baseSize, f);
    }

    public Vector2 MeasureText(Font font, string text, float size) => open ? graphics.MeasureText(font, text,
        size) : new Vector2(text.Length * size * 0.5f, size);

    public string ClipboardText
    {
        get => open ? RL.GetClipboardText_() ?? "" : "";
        set
        {
            if (open)
            {
                RL.SetClipboardText(value ?? "");
            }
        }
    }

    /// <summary>The system's audio device through Raylib (silent, with one warning, when none opens).</summary>
    public Audio.IAudioDevice OpenAudio() => RaylibAudioDevice.Open();

    public unsafe CapturedImage? CaptureFrame()
    {
        if (!open || !hasFrame)
        {
            return null;
        }

        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int n = image.Width * image.Height * 4;
            var rgba = new ReadOnlySpan<byte>(image.Data, n).ToArray();
            for (int i = 3; i < n; i += 4)
            {
                rgba[i] = 255; // the window is opaque
            }

            return new CapturedImage(image.Width, image.Height, rgba);
        }
        finally { RL.UnloadImage(image); }
    }

    public void ReleaseResources()
    {
        foreach (var f in fonts)
        {
            RL.UnloadFont(f);
        }

        foreach (var t in textures)
        {
            RL.UnloadTexture(t);
        }

        fonts.Clear();
        textures.Clear();
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        ReleaseResources();
        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
        }

        target = default;
        X11Buttons.Detach();
        RL.CloseWindow();
        open = false;
        hasFrame = false;
        Interlocked.CompareExchange(ref windowOwner, null, this);
    }

    private void RequireOpen()
    {
        if (!open)
        {
            throw new InvalidOperationException("The window is not open: create the world with this backend first.");
        }
    }

    private static string? FileType(byte[] d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G' ? ".png" :
        d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M' ? ".bmp" :
        d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF ? ".jpg" : null;

    private static int[] BuildCodepoints()
    {
        (int From, int To)[] ranges =
        [
            (0x20, 0x7E), (0xA0, 0x24F), (0x300, 0x36F), (0x400, 0x4FF), (0x1E00, 0x1EFF),
            (0x2000, 0x206F), (0x20A0, 0x20BF), (0x2190, 0x21FF), (0x25A0, 0x25FF), (0x2713, 0x2717),
        ];
        var list = new List<int>();
        foreach (var (a, b) in ranges)
        {
            for (int c = a; c <= b; c++)
            {
                list.Add(c);
            }
        }

        return list.ToArray();
    }
}
