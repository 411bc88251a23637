namespace Kx.Net.Buffers;

/// <summary>
/// Idle <see cref="ReceiveChunk"/>s of one size for a connection's receiver, so that received bytes land in reused
/// blocks. Keeps at most a given number idle; past that a returned chunk is left to the collector. Taken from by the
/// receiver thread, returned to by whichever thread releases a chunk's last message; one lock.
/// </summary>
internal sealed class ReceiveChunkPool
{
    private readonly Lock poolLock = new();
    private readonly Stack<ReceiveChunk> idle = new();
    private readonly int chunkSize;
    private readonly int maxIdle;

    public ReceiveChunkPool(int chunkSize, int maxIdle)
    {
        this.chunkSize = chunkSize;
        this.maxIdle = Math.Max(1, maxIdle);
    }

    public int ChunkSize => chunkSize;

    /// <summary>Idle chunks; a snapshot.</summary>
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

    /// <summary>An idle chunk or a new one, held once by the taker.</summary>
    public ReceiveChunk Take()
    {
        lock (poolLock)
        {
            if (idle.TryPop(out var chunk))
            {
                chunk.Revive();
                return chunk;
            }
        }
        return new ReceiveChunk(chunkSize, this);
    }

    /// <summary>Keeps a chunk no one holds any more, unless the pool is full.</summary>
    public void Return(ReceiveChunk chunk)
    {
        lock (poolLock)
        {
            if (idle.Count < maxIdle)
            {
                idle.Push(chunk);
            }
        }
    }
}
