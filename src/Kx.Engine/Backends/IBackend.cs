using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Backends;

/// <summary>
/// The seam between the engine and a platform: window, input, timing, drawing and image capture.
/// Implementations: <see cref="HeadlessBackend"/> (tests, batch tools) and the window backend in Backends/Raylib.
/// </summary>
public interface IBackend : IDisposable
{
    public string Name { get; }

    /// <summary>Opens the window (or sets up the screen) with the world's options; an open backend stays as it is (a
    /// new world in the same window).</summary>
    public void Open(WorldOptions options);

    /// <summary>Frees every texture and font made so far but keeps the window open (between two worlds).</summary>
    public void ReleaseResources();

    /// <summary>Drawable size in pixels.</summary>
    public Vector2 ScreenSize { get; }

    /// <summary>Seconds the frame about to run stands for (real time since the last frame, or the fixed step).</summary>
    public double FrameSeconds { get; }

    /// <summary>Reads window events and input for the new frame.</summary>
    public void Poll(Input input, List<AppEvent> events);

    /// <summary>
    /// Answers the window system while the frame cannot go on (a script held by a debugger): its events are taken, so
    /// the window is not reported as hung; nothing is drawn and no input reaches the game. A close request stays for
    /// the next <see cref="Poll"/>.
    /// </summary>
    public void KeepResponsive()
    {
    }

    /// <summary>Starts drawing the frame; null when the backend draws nothing this frame.</summary>
    public IGraphics? BeginDraw();

    /// <summary>Finishes and presents the frame.</summary>
    public void EndDraw();

    /// <summary>Creates a texture from an encoded image (PNG, BMP, JPG, …); throws with a clear message on bad data.</summary>
    public Texture CreateTexture(byte[] encoded, string name);

    /// <summary>Creates a texture from RGBA pixels, row-major from the top.</summary>
    public Texture CreateTexture(int width, int height, byte[] rgba, string name);

    /// <summary>
    /// Decodes an encoded image (PNG, BMP, JPEG) to RGBA pixels, into <paramref name="into"/> when it is long enough.
    /// Safe on any thread (it touches no window or GPU state), so pictures that arrive all the time are decoded off the
    /// main thread. Throws <see cref="InvalidDataException"/> on bad data.
    /// </summary>
    public DecodedImage DecodeImage(byte[] encoded, string name, byte[]? into = null);

    /// <summary>Replaces the pixels of a texture made from RGBA pixels with RGBA pixels of the same size.</summary>
    public void UpdateTexture(Texture texture, byte[] rgba);

    /// <summary>
    /// Frees a texture made by this backend (its pixels and GPU memory); it must not be drawn afterwards. For
    /// pictures that change every frame, such as a web page's frames.
    /// </summary>
    public void ReleaseTexture(Texture texture)
    {
    }

    /// <summary>Loads a TrueType font rasterised at baseSize pixels.</summary>
    public Font CreateFont(byte[] ttf, int baseSize, string name);

    /// <summary>Width and height of one line of text at the size in pixels; works outside a frame too (layout).</summary>
    public Vector2 MeasureText(Font font, string text, float size);

    /// <summary>The system clipboard's text ("" when empty); the headless backend keeps its own.</summary>
    public string ClipboardText { get; set; }

    /// <summary>The sound output of this platform: the system's audio device, or a silent one (headless, or no device
    /// could be opened — then with one warning in the log).</summary>
    public Audio.IAudioDevice OpenAudio();

    /// <summary>The last presented frame as RGBA pixels, row-major from the top; null when the backend cannot capture.</summary>
    public CapturedImage? CaptureFrame();
}

/// <summary>RGBA pixels of a captured frame.</summary>
public sealed record CapturedImage(int Width, int Height, byte[] Rgba);
