using System.Buffers.Binary;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>The web view's pictures: decoded on a worker, the newest kept, buffers reused, the main thread only uploading.</summary>
[Collection(Kx.Services.Desktop.Tests.DemoServices.WorldCollection.Name)]
public sealed class FrameDecoderTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // A PNG header of the given width (the headless backend reads only the size).
    private static byte[] Picture(int width)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }
            .CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 4);
        return png;
    }

    [Fact]
    public void Pictures_that_arrive_during_a_slow_decoding_leave_only_the_newest_decoded_off_the_offering_thread()
    {
        using var backend = new RecordingBackend(new HeadlessBackend());
        var decoder = new FrameDecoder(backend);
        backend.Gate.Reset();
        decoder.Offer(Picture(1));
        Assert.True(backend.DecodeStarted.Wait(Wait));
        for (int width = 2; width <= 10; width++)
        {
            decoder.Offer(Picture(width));
        }

        backend.Gate.Set();
        Waiting.For(() => decoder.Decoded == 2, state: () => $"decoded {decoder.Decoded}");
        var newest = decoder.TakeLatest();
        Assert.Equal((10, 9, (DecodedImage?)null), (newest!.Width, decoder.Dropped, decoder.TakeLatest()));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, backend.DecodeThreads);
    }

    [Fact]
    public void A_buffer_given_back_is_decoded_into_again()
    {
        using var backend = new RecordingBackend(new HeadlessBackend());
        var decoder = new FrameDecoder(backend);
        decoder.Offer(Picture(8));
        DecodedImage? first = null, second = null;
        Waiting.For(() => (first = decoder.TakeLatest()) is not null);
        decoder.Return(first!.Rgba);
        decoder.Offer(Picture(8));
        Waiting.For(() => (second = decoder.TakeLatest()) is not null);
        Assert.Same(first.Rgba, second!.Rgba);
    }

    [ChromiumFact]
    public void An_animated_page_is_decoded_off_the_main_thread_and_uploaded_into_one_texture()
    {
        // Stepped on this thread only (no awaits), so it stays the world's main thread.
        var backend = new RecordingBackend(new HeadlessBackend(640, 400));
        using var world = new World(backend, new WorldOptions { Width = 640, Height = 400 });
        int main = Environment.CurrentManagedThreadId;
        var view = new SceneObject("view").Add<BrowserView>();
        view.Init(_ => { });
        view.LoadUrl("data:text/html,<div id=d style='width:40px;height:40px;background:red;position:absolute'></div>"
            + "<script>let x=0;function f(){x=x>300?0:x+5;d.style.left=x+'px';requestAnimationFrame(f)}f()</script>");
        void ShowUntil(int frames) =>
            world.StepUntil(() => view.FramesShown >= frames, frames + " pictures shown", () => $"pictures shown: {view.FramesShown}");

        // The first pictures may come at another size while the page settles (a new texture each); after that
        // every picture goes into the one texture.
        ShowUntil(5);
        var (textures, updates) = (backend.TexturesFromPixels, backend.TextureUpdates);
        ShowUntil(15);

        Assert.Empty(backend.EncodedTextureThreads);
        Assert.DoesNotContain(main, backend.DecodeThreads);
        Assert.Equal((textures, true), (backend.TexturesFromPixels, backend.TextureUpdates - updates >= 9));
    }
}
