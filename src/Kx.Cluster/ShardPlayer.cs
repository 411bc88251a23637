using System.Collections.Concurrent;
using System.Globalization;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;

namespace Kx.Cluster;

/// <summary>
/// A silo's battle player: the run it holds (its package written into a folder of its own, which becomes the
/// tool roots) and one thread per slot, each with its own battle worker, taking orders from one queue. A state
/// stays on the thread that made it, as a local worker's does: moved between threads from shard to shard, the
/// states' allocations crossed the C heap's per-thread arenas and a silo's slots did ~30 % more work per battle
/// than local workers. One run at a time: a package of another run replaces the current one, and each slot
/// makes a worker for it at its next order.
/// </summary>
public sealed class ShardPlayer : IDisposable
{
    private readonly Lock gate = new();
    private readonly string folder;
    private readonly BlockingCollection<(ShardOrder Order, TaskCompletionSource<ShardReply> Reply)> orders = new();
    private readonly Thread[] slotThreads;
    private string? runId;
    private Current? run;

    // The worker's world (made before the player): the slots' threads carry it in.
    private readonly Kx.Engine.World? world = Kx.Engine.World.CurrentOrNull;

    /// <summary>Shards played at once: one thread and one script state each.</summary>
    public int Slots => slotThreads.Length;

    public ShardPlayer(string folder, int slots)
    {
        this.folder = folder;
        slotThreads = new Thread[Math.Max(1, slots)];
        for (int i = 0; i < slotThreads.Length; i++)
        {
            slotThreads[i] = new Thread(PlaySlot)
            {
                IsBackground = true,
                Name = "battle slot " + (i + 1).ToString(CultureInfo.InvariantCulture),
            };
            slotThreads[i].Start();
        }
    }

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
            run = new Current(package.ToRun(), package.Aggregate ? package.Items : null, new RecordKeep(package.RecordSample),
                package.GroupFlags);
            runId = package.RunId;
        }
    }

    /// <summary>Plays one shard of the current run on the next free slot; "need the run" when it holds another.</summary>
    public Task<ShardReply> PlayAsync(ShardOrder order)
    {
        var reply = new TaskCompletionSource<ShardReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            orders.Add((order, reply));
        }
        catch (InvalidOperationException)
        {
            reply.SetException(new ObjectDisposedException(nameof(ShardPlayer)));
        }

        return reply.Task;
    }

    // One slot: a worker of its own for the run it last played, made, loaded, used and disposed on this thread.
    private void PlaySlot()
    {
        using var entered = world?.Enter();
        BattleWorker? worker = null;
        string? workerRun = null;
        try
        {
            foreach (var (order, reply) in orders.GetConsumingEnumerable())
            {
                try
                {
                    Current current;
                    lock (gate)
                    {
                        if (runId != order.RunId || run is null)
                        {
                            reply.SetResult(new ShardReply { NeedRun = true, FirstShard = order.FirstShard, Silo = Name });
                            continue;
                        }

                        current = run;
                    }

                    if (worker is null || workerRun != order.RunId)
                    {
                        worker?.Dispose();
                        worker = null;
                        var fresh = new BattleWorker();
                        try
                        {
                            fresh.Load(current.Run);
                        }
                        catch
                        {
                            fresh.Dispose();
                            throw;
                        }

                        worker = fresh;
                        workerRun = order.RunId;
                    }

                    reply.SetResult(Play(worker, current, order));
                }
                catch (Exception ex)
                {
                    // A failed state is not used again: the slot makes a fresh one for its next order.
                    worker?.Dispose();
                    worker = null;
                    reply.TrySetException(ex);
                }
            }
        }
        finally
        {
            worker?.Dispose();
        }
    }

    /// <summary>
    /// Plays the order's shards in a row on this slot's worker: the kept shards' files copied (or packed) out of the
    /// worker's buffers, which the next shard reuses, and every shard's records added to one analytics partial when the
    /// run aggregates.
    /// </summary>
    private static ShardReply Play(BattleWorker worker, Current current, ShardOrder order)
    {
        var part = current.Items is { } items ? new AnalyticResult(items, current.Groups) : null;
        var files = new List<ShardFile>();
        var errors = new List<string>();
        long battles = 0;
        long shardCount = current.Run.ShardCount;
        byte[] Out(ReadOnlySpan<byte> bytes) => order.Packed ? RecordPacking.Pack(bytes) : bytes.ToArray();
        for (long id = order.FirstShard; id < Math.Min(shardCount, order.FirstShard + order.Shards); id++)
        {
            var shard = current.Run.Shard(id);
            if (part is not null && !current.Records.Keeps(id, shardCount) && worker.PlaysData)
            {
                // No file to keep: the records go from the script's tables into the partial, no text between.
                battles += shard.Count;
                if (worker.PlayData(shard, part) is { } failed)
                {
                    errors.Add(failed);
                }

                continue;
            }

            var result = worker.Play(shard);
            battles += result.Battles;
            if (current.Records.Keeps(id, shardCount))
            {
                files.Add(new ShardFile(id, result.Battles, result.Name, Out(result.Records.Span), Out(result.Details.Span)));
            }

            // The records go into the analytics here, on the slot that played them.
            if (part is not null && RunOutput.AddRecords(part, result) is { } error)
            {
                errors.Add(error);
            }
        }

        return new ShardReply
        {
            FirstShard = order.FirstShard,
            Shards = order.Shards,
            Battles = battles,
            Files = [.. files],
            Partial = part is null ? [] : Out(part.ToBytes()),
            RecordErrors = [.. errors],
            Packed = order.Packed,
            Silo = Name,
        };
    }

    /// <summary>The run a player holds: what to play, the item list to aggregate with (null: no aggregation), the files kept.</summary>
    private sealed record Current(BattleRun Run, string[]? Items, RecordKeep Records, AnalyticFlags Groups);

    public void Dispose()
    {
        orders.CompleteAdding();
        foreach (var thread in slotThreads)
        {
            thread.Join();
        }

        orders.Dispose();
    }
}
