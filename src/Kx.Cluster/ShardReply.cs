using Kx.Host.Tools.Batch;

namespace Kx.Cluster;

/// <summary>
/// A shard's outcome: the record file's name, records and turn logs as the battle script made them (UTF-8), the silo
/// that played it; or <see cref="NeedRun"/> when that silo has not received the run's package yet.
/// </summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardReply")]
public sealed class ShardReply
{
    [Id(0)] public bool NeedRun { get; init; }
    [Id(1)] public long ShardId { get; init; }
    [Id(2)] public int Battles { get; init; }
    [Id(3)] public string Name { get; init; } = "";
    [Id(4)] public byte[] Records { get; init; } = [];
    [Id(5)] public byte[] Details { get; init; } = [];
    [Id(6)] public string Silo { get; init; } = "";
    /// <summary>Records and Details are compressed (<see cref="RecordPacking"/>): the order asked for it.</summary>
    [Id(7)] public bool Packed { get; init; }
    /// <summary>The shard's analytics partial (<see cref="Kx.Host.Tools.Analytics.AnalyticResult.ToBytes"/>) when the run
    /// aggregates; packed with the records.</summary>
    [Id(8)] public byte[] Partial { get; init; } = [];
    /// <summary>Record lines the silo could not aggregate ("file line N: what").</summary>
    [Id(9)] public string[] RecordErrors { get; init; } = [];
}
