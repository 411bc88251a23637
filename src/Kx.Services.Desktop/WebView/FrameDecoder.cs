using System.Collections.Concurrent;
using Kx.Engine.Backends;

namespace Kx.Services.Desktop.WebView;

/// <summary>
/// Decodes the page's pictures (JPEG) to RGBA pixels on a worker, so the main thread only uploads them. Only the
/// newest picture is kept at each stage: one that arrives while another waits to be decoded, or while a decoded one
/// waits to be shown, replaces it (counted in <see cref="Dropped"/>), so nothing queues up behind a slow frame. Pixel
/// buffers go round: the main thread takes the newest picture (<see cref="TakeLatest"/>), uploads it and gives its buffer
/// back (<see cref="Return"/>). Thread-safe.
/// </summary>
internal sealed class FrameDecoder
{
    private const int SpareBuffers = 3;

    private readonly IBackend backend;
    private readonly ConcurrentBag<byte[]> spare = new();
    private byte[]? encoded;
    private DecodedImage? decoded;
    private int running;
    private int decodedCount, droppedCount, failedCount;
    private volatile bool stopped;

    /// <param name="backend">Decodes the pictures; its <see cref="IBackend.DecodeImage"/> runs on the worker.</param>
    public FrameDecoder(IBackend backend) => this.backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>Pictures decoded so far.</summary>
    public int Decoded => Volatile.Read(ref decodedCount);

    /// <summary>Pictures replaced by a newer one before they were decoded or shown.</summary>
    public int Dropped => Volatile.Read(ref droppedCount);

    /// <summary>Pictures that could not be decoded (the last good one stays).</summary>
    public int Failed => Volatile.Read(ref failedCount);

    /// <summary>A new picture from the page (any thread); decoding starts on a worker unless one is at work.</summary>
    public void Offer(byte[] picture)
    {
        if (stopped)
        {
            return;
        }
        if (Interlocked.Exchange(ref encoded, picture) is not null)
        {
            Interlocked.Increment(ref droppedCount);
        }
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static d => d.Run(), this, preferLocal: false);
        }
    }

    /// <summary>The newest decoded picture not yet taken, or null; give its buffer back with <see cref="Return"/>.</summary>
    public DecodedImage? TakeLatest() => Interlocked.Exchange(ref decoded, null);

    /// <summary>Gives a taken picture's buffer back for the next decoding.</summary>
    public void Return(byte[] rgba)
    {
        if (!stopped && spare.Count < SpareBuffers)
        {
            spare.Add(rgba);
        }
    }

    /// <summary>Stops decoding: pictures offered later are ignored, and what waits is let go.</summary>
    public void Stop()
    {
        stopped = true;
        Interlocked.Exchange(ref encoded, null);
        Interlocked.Exchange(ref decoded, null);
        spare.Clear();
    }

    private void Run()
    {
        while (true)
        {
            while (!stopped && Interlocked.Exchange(ref encoded, null) is { } picture)
            {
                Decode(picture);
            }
            Volatile.Write(ref running, 0);
            // A picture offered after the last look but before the flag was cleared started no worker: take it here.
            if (stopped || Volatile.Read(ref encoded) is null || Interlocked.CompareExchange(ref running, 1, 0) != 0)
            {
                return;
            }
        }
    }

    private void Decode(byte[] picture)
    {
        spare.TryTake(out var buffer);
        DecodedImage image;
        try
        {
            image = backend.DecodeImage(picture, "webview", buffer);
        }
        catch (InvalidDataException)
        {
            Interlocked.Increment(ref failedCount);
            if (buffer is not null)
            {
                Return(buffer);
            }
            return;
        }
        Interlocked.Increment(ref decodedCount);
        if (stopped)
        {
            return;
        }
        if (Interlocked.Exchange(ref decoded, image) is { } stale)
        {
            Interlocked.Increment(ref droppedCount);
            Return(stale.Rgba);
        }
    }
}
