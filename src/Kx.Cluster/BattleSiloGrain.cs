using System.Globalization;
using Orleans.Concurrency;

namespace Kx.Cluster;

/// <summary>
/// The grain behind <see cref="IBattleSiloGrain"/>: one activation on each silo (stateless worker, so it is placed where
/// the call arrives), reentrant, so all of a client's orders reach the silo's player at once and wait in its queue.
/// </summary>
[StatelessWorker(1), Reentrant]
public sealed class BattleSiloGrain(ShardPlayer player, ILocalSiloDetails silo) : Grain, IBattleSiloGrain
{
    public Task<string[]> Hello(string clientBuild) => Task.FromResult(new[]
    {
        BuildIdentity.Current, ShardPlayer.Name, player.Slots.ToString(CultureInfo.InvariantCulture), silo.SiloAddress.ToParsableString(),
    });

    public Task<string> Prepare(RunPackage package)
    {
        player.Take(package);
        return Task.FromResult(ShardPlayer.Name);
    }

    public Task<ShardReply> Play(ShardOrder order) => player.Holds(order.RunId) ? player.PlayAsync(order)
        : Task.FromResult(new ShardReply { NeedRun = true, FirstShard = order.FirstShard, Silo = ShardPlayer.Name });
}
