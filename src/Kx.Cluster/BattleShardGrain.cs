namespace Kx.Cluster;

/// <summary>
/// The grain behind <see cref="IBattleShardGrain"/>: hands the order and a package to its silo's player. Each
/// activation plays one shard and goes. Placement is Orleans' default: placing by activation count put every
/// shard of a short run on one silo, before the silos had published their counts.
/// </summary>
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
