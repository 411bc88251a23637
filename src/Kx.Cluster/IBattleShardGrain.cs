namespace Kx.Cluster;

/// <summary>
/// Plays one shard of a battle run on whichever silo holds the grain. The first call of a run on a silo that
/// has not seen it answers <see cref="ShardReply.NeedRun"/> with the silo's name; the caller then sends the run's
/// package once to that silo (<see cref="Prepare"/>, through the same grain) and the order again. Keys are
/// "run/shard/attempt", so a retry after a failure lands on a fresh activation.
/// </summary>
[Alias("Kx.Cluster.IBattleShardGrain")]
public interface IBattleShardGrain : IGrainWithStringKey
{
    [Alias("Play")]
    public Task<ShardReply> Play(ShardOrder order, RunPackage? package);

    /// <summary>Gives the grain's silo the run's package; returns the silo's name.</summary>
    [Alias("Prepare")]
    public Task<string> Prepare(RunPackage package);
}
