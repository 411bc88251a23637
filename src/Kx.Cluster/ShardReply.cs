namespace Kx.Cluster;

/// <summary>
/// An order's outcome: the battles it played, the record files of the shards the run keeps (as the battle script made
/// them, UTF-8), the analytics partial of all its shards when the run aggregates, and the silo that played it; or
/// <see cref="NeedRun"/> when that silo holds another run (or none).
/// </summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardReply")]
public sealed class ShardReply
{
    [Id(0)] public bool NeedRun { get; init; }
    [Id(1)] public long FirstShard { get; init; }
    [Id(2)] public int Shards { get; init; }
    [Id(3)] public long Battles { get; init; }
    [Id(4)] public ShardFile[] Files { get; init; } = [];
    /// <summary>The partial (<see cref="Kx.Host.Tools.Analytics.AnalyticResult.ToBytes"/>), or empty.</summary>
    [Id(5)] public byte[] Partial { get; init; } = [];
    /// <summary>Record lines the silo could not aggregate ("file line N: what").</summary>
    [Id(6)] public string[] RecordErrors { get; init; } = [];
    [Id(7)] public string Silo { get; init; } = "";
    /// <summary>The files' bytes and the partial are compressed: the order asked for it.</summary>
    [Id(8)] public bool Packed { get; init; }
}

/// <summary>One kept record file of an order: its shard, battles, name (no folder, no extension), records and turn logs.</summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardFile")]
public sealed record ShardFile([property: Id(0)] long ShardId, [property: Id(1)] int Battles, [property: Id(2)] string Name,
    [property: Id(3)] byte[] Records, [property: Id(4)] byte[] Details);
