namespace Kx.Host.Tools.Batch;

/// <summary>
/// The shards done so far, in memory that follows how far out of order they come rather than the run's size: every
/// shard below a mark, and a set of those above it. Not thread-safe.
/// </summary>
internal sealed class ShardSet
{
    private readonly HashSet<long> above = new();
    private long below;

    /// <summary>Shards done.</summary>
    public long Count { get; private set; }

    /// <summary>Shards done above the mark: what memory the set holds.</summary>
    public int Pending => above.Count;

    public bool Contains(long shard) => shard < below || above.Contains(shard);

    /// <summary>Marks the shard done; false when it was.</summary>
    public bool Add(long shard)
    {
        if (shard < below || !above.Add(shard))
        {
            return false;
        }

        Count++;
        while (above.Remove(below))
        {
            below++;
        }

        return true;
    }
}
