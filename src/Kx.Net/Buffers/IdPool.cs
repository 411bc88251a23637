namespace Kx.Net.Buffers;

/// <summary>
/// First-in first-out pool of one-byte ids 1 .. <c>initialSize</c> (at most 255). Id 0 never comes from a filled
/// pool, so <see cref="GetId"/> returning 0 means no id is free. Not thread-safe: its user serialises access.
/// </summary>
public sealed class IdPool
{
    private readonly Queue<byte> pool;
    private readonly int initialSize;

    public IdPool(int size)
    {
        initialSize = size;
        pool = new Queue<byte>(size);
        Reset();
    }

    /// <summary>The oldest free id, or 0 when none is free.</summary>
    public byte GetId() => pool.TryDequeue(out var id) ? id : (byte)0;

    /// <summary>Frees an id; an id already free is not queued twice.</summary>
    public void PutId(byte id)
    {
        if (!pool.Contains(id))
        {
            pool.Enqueue(id);
        }
    }

    /// <summary>Frees every id again, queued in the order 1, 2, … <c>initialSize</c>.</summary>
    public void Reset()
    {
        pool.Clear();
        for (var id = 1; id <= initialSize; id++)
        {
            pool.Enqueue((byte)id);
        }
    }
}
