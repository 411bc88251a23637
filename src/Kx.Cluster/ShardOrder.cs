namespace Kx.Cluster;

/// <summary>
/// Shards FirstShard to FirstShard + Shards − 1 of run RunId, played on one slot in a row (shard k: battles k × merger
/// onwards, one record file each). Orders are fixed runs of shards, so a resent order is the same order: the client
/// takes each one once. Packed: the reply's records and partial come compressed (<see cref="Kx.Host.Tools.Batch.RecordPacking"/>),
/// for a client the silo reaches over a network.
/// </summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardOrder")]
public sealed record ShardOrder([property: Id(0)] string RunId, [property: Id(1)] long FirstShard, [property: Id(2)] int Shards,
    [property: Id(3)] bool Packed = false);
