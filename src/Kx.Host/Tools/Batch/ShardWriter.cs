using Kx.Host.Util;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Writes each shard's record file (and turn-log file) under the tool root, as the battle script names them, and
/// keeps each shard once: a shard delivered twice (a retried shard in a cluster) is written only the first time.
/// Each file written is added to the run folder's list (for --resume). Safe from any thread.
/// </summary>
public sealed class ShardWriter(string root, RunFolder? folder = null)
{
    public const string RecordFolder = "battle_result_analytic/";
    public const string DetailFolder = "battle_result_detail/";

    private readonly Lock gate = new();
    private readonly ShardSet written = new();
    private long battles;
    private int failed;

    /// <summary>Shards written so far.</summary>
    public int Files
    {
        get
        {
            lock (gate)
            {
                return (int)written.Count;
            }
        }
    }

    /// <summary>Battles whose records were written so far.</summary>
    public long Battles => Interlocked.Read(ref battles);

    /// <summary>Record files that could not be written.</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <summary>Writes the shard unless it was written before; returns false for a repeat.</summary>
    public bool Write(ShardResult result)
    {
        lock (gate)
        {
            if (!written.Add(result.ShardId))
            {
                return false;
            }
        }

        if (!GameUtils.SafeWriteBytes(root + RecordFolder + result.Name + ".json", result.Records.Span))
        {
            Interlocked.Increment(ref failed);
        }
        else
        {
            folder?.Written(result.ShardId, result.Battles, result.Records.Length, result.Name);
        }

        if (result.Details.Length > 0)
        {
            GameUtils.SafeWriteBytes(root + DetailFolder + result.Name + ".txt", result.Details.Span);
        }

        Interlocked.Add(ref battles, result.Battles);
        return true;
    }
}
