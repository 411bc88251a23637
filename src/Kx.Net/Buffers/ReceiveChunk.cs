namespace Kx.Net.Buffers;

/// <summary>
/// One block of received stream bytes that the frames inside it view instead of copying: reference-counted, so that
/// it goes back to its <see cref="ReceiveChunkPool"/> once the receiver has moved on and every message viewing it
/// has been released. Its creator holds the first reference. A message that is never released keeps its chunk out
/// of the pool; the collector then frees both. While frames of it are viewed, it holds the <see cref="FrameViews"/>
/// whose messages view them; the set goes back to its own pool when the chunk is free.
/// </summary>
internal sealed class ReceiveChunk
{
    private readonly ReceiveChunkPool? pool;
    private int references = 1;

    /// <summary>A chunk of <paramref name="size"/> bytes, returned to <paramref name="pool"/> (when given) once free.</summary>
    public ReceiveChunk(int size, ReceiveChunkPool? pool = null) : this(new byte[size], pool)
    {
    }

    /// <summary>A chunk over <paramref name="data"/>, whose bytes its creator has already filled.</summary>
    public ReceiveChunk(byte[] data, ReceiveChunkPool? pool = null)
    {
        Data = data;
        this.pool = pool;
    }

    public byte[] Data { get; }

    /// <summary>The view messages of this chunk's frames; null until a frame of it is first viewed since it was free.</summary>
    internal FrameViews? Views;

    /// <summary>
    /// Index, among the chunk's view messages, of the next whole frame the receiver finds in it; back to 0 when the
    /// chunk is read into again from its start (then no message views it).
    /// </summary>
    internal int NextView;

    /// <summary>True while only one holder is left (the receiver, once every viewing message has been released).</summary>
    public bool HasOneHolder => Volatile.Read(ref references) == 1;

    /// <summary>Takes <paramref name="count"/> more references, one per message that now views the chunk.</summary>
    public void AddReferences(int count) => Interlocked.Add(ref references, count);

    /// <summary>Gives back <paramref name="count"/> references; the last one returns the chunk to its pool.</summary>
    public void Release(int count = 1)
    {
        if (Drop(count))
        {
            ReturnToPool();
        }
    }

    /// <summary>Gives back <paramref name="count"/> references; true when they were the last, and the caller must then
    /// call <see cref="ReturnToPool"/>.</summary>
    public bool Drop(int count) => Interlocked.Add(ref references, -count) == 0;

    /// <summary>Returns a chunk no one holds any more to its pool, and its view messages to theirs.</summary>
    public void ReturnToPool()
    {
        var views = Views;
        if (views is not null)
        {
            Views = null;
            views.Leave();
        }
        pool?.Return(this);
    }

    /// <summary>Back to one holder and no views, for the pool handing the chunk out again.</summary>
    internal void Revive()
    {
        NextView = 0;
        Volatile.Write(ref references, 1);
    }
}
