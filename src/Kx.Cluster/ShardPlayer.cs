using System.Collections.Concurrent;
using System.Globalization;

namespace Kx.Cluster;

/// <summary>
/// A silo's battle player: the run it holds (its package written into a folder of its own, which becomes the
/// tool roots), a pool of battle workers for it, and at most one shard per core at a time. One run at a time:
/// a package of another run replaces the current one once its shards in play are done.
/// </summary>
public sealed class ShardPlayer(string folder, int slots) : IDisposable
{
    private readonly Lock gate = new();
    private readonly SemaphoreSlim free = new(slots, slots);
    private string? runId;
    private BattleRun? run;
    private ConcurrentBag<BattleWorker> idle = new();

    // The worker's world (made before the player): shards arrive on Orleans' threads, which carry no world of their own.
    private readonly Kx.Engine.World? world = Kx.Engine.World.CurrentOrNull;

    public static string Name => Environment.MachineName + "/" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the player holds run <paramref name="id"/>.</summary>
    public bool Holds(string id)
    {
        lock (gate)
        {
            return runId == id;
        }
    }

    /// <summary>Writes the package's files under the player's folder and makes it the current run.</summary>
    public void Take(RunPackage package)
    {
        lock (gate)
        {
            if (runId == package.RunId)
            {
                return;
            }

            var root = Path.Combine(folder, package.RunId);
            foreach (var (relative, bytes) in package.Files)
            {
                var target = Path.GetFullPath(Path.Combine(root, relative));
                if (Path.IsPathRooted(relative) ||
                    !target.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    throw new InvalidDataException("a run package names a file outside its folder: " + relative);
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }

            var client = Path.Combine(root, "Client");
            Directory.CreateDirectory(Path.Combine(client, "Data"));
            Utility.SetRoots(client);
            foreach (var w in idle)
            {
                w.Dispose();
            }

            idle = new ConcurrentBag<BattleWorker>();
            run = package.ToRun();
            runId = package.RunId;
        }
    }

    /// <summary>Plays one shard of the current run on a pooled worker (made and loaded on first need).</summary>
    public async Task<ShardReply> PlayAsync(ShardOrder order)
    {
        await free.WaitAsync().ConfigureAwait(false);
        try
        {
            // A slot's battles run on a thread of their own, not the pool's, so the silo's messaging never waits for one.
            return await Task.Factory.StartNew(() =>
            {
                using var entered = world?.Enter();
                BattleRun current;
                ConcurrentBag<BattleWorker> pool;
                lock (gate)
                {
                    if (runId != order.RunId || run is null)
                    {
                        return new ShardReply { NeedRun = true, ShardId = order.ShardId, Silo = Name };
                    }

                    current = run;
                    pool = idle;
                }

                if (!pool.TryTake(out var worker))
                {
                    worker = new BattleWorker();
                    worker.Load(current);
                }

                try
                {
                    var result = worker.Play(new BattleShard(order.ShardId, order.First, order.Count));
                    pool.Add(worker);
                    return new ShardReply
                    {
                        ShardId = result.ShardId,
                        Battles = result.Battles,
                        Name = result.Name,
                        Records = result.Records,
                        Details = result.Details,
                        Silo = Name,
                    };
                }
                catch
                {
                    worker.Dispose();
                    throw;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
        }
        finally
        {
            free.Release();
        }
    }

    public void Dispose()
    {
        foreach (var w in idle)
        {
            w.Dispose();
        }

        free.Dispose();
    }
}
