namespace Kx.Cluster;

/// <summary>Battles First to First + Count − 1 of run RunId: one record file.</summary>
[GenerateSerializer, Alias("Kx.Cluster.ShardOrder")]
public sealed record ShardOrder([property: Id(0)] string RunId, [property: Id(1)] long ShardId, [property: Id(2)] long First,
    [property: Id(3)] int Count);
