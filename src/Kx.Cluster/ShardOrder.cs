using Kx.Host.Tools.Batch;

namespace Kx.Cluster;

/// <summary>
/// Battles First to First + Count − 1 of run RunId: one record file. Packed: the reply's records, turn logs and partial
/// come compressed (<see cref="RecordPacking"/>), for a client the silo reaches over a network. KeepRecords: the reply
/// carries the records and turn logs (a run that aggregates may keep none or a sample).
/// </summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardOrder")]
public sealed record ShardOrder([property: Id(0)] string RunId, [property: Id(1)] long ShardId, [property: Id(2)] long First,
    [property: Id(3)] int Count, [property: Id(4)] bool Packed = false, [property: Id(5)] bool KeepRecords = true);
