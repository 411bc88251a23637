using System.Runtime.CompilerServices;
using Kx.Net.Delivery;
using Kx.Net.Framing;

namespace Kx.Net.Buffers;

/// <summary>
/// The view messages of one receive chunk's frames: the n-th whole frame of the chunk (counted since the chunk was
/// last read into from its start) is delivered as message n, whose buffer views this set's chunk for good, so making
/// a view writes only its offset, positions, length and op code, and releasing it only clears its loan and gives back
/// its reference on the chunk. Messages are created as frames need them and reused with the set. A set stays with
/// its chunk while any of its messages is on loan; once the chunk is free the set goes back to its
/// <see cref="FrameViewsPool"/>, to serve whichever chunk makes views next. Views are made by one thread at a time.
/// </summary>
internal sealed class FrameViews
{
    private readonly FrameViewsPool pool;
    // Slot n holds the view message of frame n, or null until that frame is first viewed.
    private Message[] messages = [];
    private int created;

    public FrameViews(FrameViewsPool pool)
    {
        this.pool = pool;
    }

    /// <summary>The chunk whose frames the messages view; null while the set is idle in its pool.</summary>
    public ReceiveChunk? Chunk { get; private set; }

    /// <summary>The chunk's bytes, kept here so that a view reads them with one step less (the last chunk's, while idle).</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>Messages created so far, for the pool's bound.</summary>
    public int Created => created;

    /// <summary>The view message of frame <paramref name="index"/>, created on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Message At(int index)
    {
        var all = messages;
        if ((uint)index < (uint)all.Length)
        {
            var message = all[index];
            if (message is not null)
            {
                return message;
            }
        }
        return Create(index);
    }

    /// <summary>The view messages of frames <paramref name="start"/> to <paramref name="start"/> +
    /// <paramref name="count"/>, each created already by <see cref="At"/>.</summary>
    public ReadOnlySpan<Message> Range(int start, int count) => new(messages, start, count);

    /// <summary>Releases a view message: ends its loan and gives its reference on the chunk back; again, nothing.</summary>
    public static void Release(Message view)
    {
        if (view.EndLoan())
        {
            view.Home!.Chunk!.Release();
        }
    }

    /// <summary>
    /// Releases every view message of <paramref name="messages"/> as <see cref="Release(Message)"/> would, the
    /// references of one chunk's views (which follow one another) given back in one step, and returns how many other
    /// messages (neither missing nor views) there are, for their pool.
    /// </summary>
    public static int ReleaseAll(ReadOnlySpan<Message?> messages)
    {
        ReceiveChunk? chunk = null;
        FrameViews? views = null;
        var references = 0;
        var others = 0;
        foreach (var message in messages)
        {
            if (message is null)
            {
                continue;
            }
            var home = message.Home;
            if (home is null)
            {
                others++;
                continue;
            }
            if (!message.EndLoan())
            {
                continue;
            }
            if (home != views)
            {
                // The chunk is read while this message's reference still holds it (and so its set) in place.
                chunk?.Release(references);
                views = home;
                chunk = home.Chunk!;
                references = 0;
            }
            references++;
        }
        chunk?.Release(references);
        return others;
    }

    /// <summary>Starts serving <paramref name="chunk"/>, which then holds this set until it is free.</summary>
    public void Attach(ReceiveChunk chunk)
    {
        Chunk = chunk;
        Data = chunk.Data;
    }

    /// <summary>Leaves the chunk, free now, and goes back to the pool.</summary>
    public void Leave()
    {
        Chunk = null;
        pool.Return(this);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Message Create(int index)
    {
        if (index >= messages.Length)
        {
            Array.Resize(ref messages, Math.Max(index + 1, Math.Max(64, messages.Length * 2)));
        }
        var message = new Message(pool.Options, this);
        messages[index] = message;
        created++;
        return message;
    }
}

/// <summary>
/// Idle <see cref="FrameViews"/> of one connection, for the chunks that make views next. Keeps sets while their
/// messages number at most <see cref="ConnectorOptions.MaxPooledBytes"/> ÷ <see cref="ViewMessageBytes"/>; past that
/// a returned set is left to the collector. Taken from by the thread that makes views, returned to by the thread that
/// frees a chunk; one lock, taken once per chunk.
/// </summary>
internal sealed class FrameViewsPool
{
    /// <summary>What one view message costs with its buffer and slot, roughly, for the pool's bound.</summary>
    internal const int ViewMessageBytes = 144;

    private readonly Lock poolLock = new();
    private readonly Stack<FrameViews> idle = new();
    private readonly long mostIdleMessages;
    private long idleMessages;

    public FrameViewsPool(ConnectorOptions options)
    {
        Options = options;
        mostIdleMessages = Math.Max(options.MaxPooledBytes / ViewMessageBytes, 1);
    }

    public ConnectorOptions Options { get; }

    /// <summary>Idle sets; a snapshot.</summary>
    public int IdleCount
    {
        get
        {
            lock (poolLock)
            {
                return idle.Count;
            }
        }
    }

    /// <summary>An idle set, or a new empty one, attached to <paramref name="chunk"/>.</summary>
    public FrameViews AttachTo(ReceiveChunk chunk)
    {
        FrameViews? views;
        lock (poolLock)
        {
            if (idle.TryPop(out views))
            {
                idleMessages -= views.Created;
            }
        }
        views ??= new FrameViews(this);
        views.Attach(chunk);
        return views;
    }

    /// <summary>Keeps a set no chunk holds any more, unless the pool is full.</summary>
    public void Return(FrameViews views)
    {
        lock (poolLock)
        {
            if (idle.Count == 0 || idleMessages + views.Created <= mostIdleMessages)
            {
                idle.Push(views);
                idleMessages += views.Created;
            }
        }
    }
}
