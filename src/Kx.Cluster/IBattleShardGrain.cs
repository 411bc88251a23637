namespace Kx.Cluster;

/// <summary>
/// Plays one shard of a battle run on whichever silo holds the grain. The first call of a run on a silo that
/// has not seen it answers <see cref="ShardReply.NeedRun"/>; the caller then sends the run's package with the
/// same order. Keys are "run/shard/attempt", so a retry after a failure lands on a fresh activation.
/// </summary>
[Alias("Kx.Cluster.IBattleShardGrain")]
public interface IBattleShardGrain : IGrainWithStringKey
{
    [Alias("Play")]
    public Task<ShardReply> Play(ShardOrder order, RunPackage? package);
}
