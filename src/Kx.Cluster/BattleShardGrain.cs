namespace Kx.Cluster;

/// <summary>
/// The grain behind <see cref="IBattleShardGrain"/>: hands the order and a package to its silo's player. Each
/// activation plays one shard and goes, so the activation count of a silo is the shards it holds; new ones go
/// to the silo holding fewer, which keeps the silos' queues even to the end of a run.
/// </summary>
[Orleans.Placement.ActivationCountBasedPlacement]
public sealed class BattleShardGrain(ShardPlayer player) : Grain, IBattleShardGrain
{
    public Task<ShardReply> Play(ShardOrder order, RunPackage? package)
    {
        if (package is not null)
        {
            player.Take(package);
        }

        if (!player.Holds(order.RunId))
        {
            return Task.FromResult(new ShardReply { NeedRun = true, ShardId = order.ShardId, Silo = ShardPlayer.Name });
        }

        // Each activation plays one shard; let it go as soon as the reply is out.
        DeactivateOnIdle();
        return player.PlayAsync(order);
    }

    public Task<string> Prepare(RunPackage package)
    {
        player.Take(package);
        return Task.FromResult(ShardPlayer.Name);
    }
}
