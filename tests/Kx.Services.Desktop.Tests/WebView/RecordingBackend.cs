/*
 * Forwards each call to a HeadlessBackend and records how pictures are decoded and turned into
 * textures. To hold a decoding, a test resets Gate, offers a picture, waits for DecodeStarted and
 * later sets Gate again. Thread ids go into concurrent queues because decoding may run on other
 * threads, while the texture counts are plain properties.
 */
using System.Collections.Concurrent;
using Kx.Engine.Audio;
using Kx.Engine.Backends;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>
/// The headless backend, noting which thread decodes pictures and how textures are made; decoding can be held at a
/// gate to stand for a slow decoder.
/// </summary>
internal sealed class RecordingBackend(HeadlessBackend inner) : IBackend
{
    /// <summary>Closed: every decoding waits until it opens (at most 20 s).</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    /// <summary>Set when a decoding has started.</summary>
    public ManualResetEventSlim DecodeStarted { get; } = new(false);

    /// <summary>
    /// One entry per decoding, repeats included, noted before the gate, so a held decoding is
    /// already listed.
    /// </summary>
    public ConcurrentQueue<int> DecodeThreads { get; } = new();

    /// <summary>
    /// Stays empty as long as textures are made from decoded pixels only.
    /// </summary>
    public ConcurrentQueue<int> EncodedTextureThreads { get; } = new();

    public int TexturesFromPixels { get; private set; }

    public int TextureUpdates { get; private set; }

    public string Name => inner.Name;

    public Vector2 ScreenSize => inner.ScreenSize;

    public double FrameSeconds => inner.FrameSeconds;

    public string ClipboardText { get => inner.ClipboardText; set => inner.ClipboardText = value; }

    public DecodedImage DecodeImage(byte[] encoded, string name, byte[]? into = null)
    {
        DecodeThreads.Enqueue(Environment.CurrentManagedThreadId);
        // Signalled before the wait, so a test can tell that a decoding is under way while the
        // gate still holds it.
        DecodeStarted.Set();
        // The result is ignored: after the time limit decoding simply goes on, so a forgotten gate
        // delays a test but does not hang it.
        Gate.Wait(TimeSpan.FromSeconds(20));
        return inner.DecodeImage(encoded, name, into);
    }

    public Texture CreateTexture(byte[] encoded, string name)
    {
        EncodedTextureThreads.Enqueue(Environment.CurrentManagedThreadId);
        return inner.CreateTexture(encoded, name);
    }

    public Texture CreateTexture(int width, int height, byte[] rgba, string name)
    {
        TexturesFromPixels++;
        return inner.CreateTexture(width, height, rgba, name);
    }

    public void UpdateTexture(Texture texture, byte[] rgba)
    {
        TextureUpdates++;
        inner.UpdateTexture(texture, rgba);
    }

    /// <summary>
    /// The cast calls this as an interface member, which works even if the class has no public
    /// method of that name.
    /// </summary>
    public void ReleaseTexture(Texture texture) => ((IBackend)inner).ReleaseTexture(texture);

    public void Open(WorldOptions options) => inner.Open(options);

    public void ReleaseResources() => inner.ReleaseResources();

    public void Poll(Input input, List<AppEvent> events) => inner.Poll(input, events);

    public IGraphics? BeginDraw() => inner.BeginDraw();

    public void EndDraw() => inner.EndDraw();

    public Font CreateFont(byte[] ttf, int baseSize, string name) => inner.CreateFont(ttf, baseSize, name);

    public Vector2 MeasureText(Font font, string text, float size) => inner.MeasureText(font, text, size);

    public IAudioDevice OpenAudio() => inner.OpenAudio();

    public CapturedImage? CaptureFrame() => inner.CaptureFrame();

    public void Dispose()
    {
        // Opened first, so a decoding still held at the gate is let go instead of waiting out its
        // limit.
        Gate.Set();
        inner.Dispose();
    }
}
