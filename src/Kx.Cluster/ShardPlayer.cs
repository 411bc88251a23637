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
    private (BattleRun Run, string[]? Items)? run;

    // The worker's world (made before the player): the slots' threads carry it in.
    private readonly Kx.Engine.World? world = Kx.Engine.World.CurrentOrNull;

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
            run = (package.ToRun(), package.Aggregate ? package.Items : null);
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
                    (BattleRun Run, string[]? Items) current;
                    lock (gate)
                    {
                        if (runId != order.RunId || run is null)
                        {
                            reply.SetResult(new ShardReply { NeedRun = true, ShardId = order.ShardId, Silo = Name });
                            continue;
                        }

                        current = run.Value;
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

                    var result = worker.Play(new BattleShard(order.ShardId, order.First, order.Count));
                    string[] errors = [];
                    byte[] partial = [];
                    if (current.Items is { } items)
                    {
                        // The records go into the analytics here, on the slot that played them.
                        var part = new AnalyticResult(items, AnalyticFlags.All);
                        if (RunOutput.AddRecords(part, result) is { } error)
                        {
                            errors = [error];
                        }

                        partial = part.ToBytes();
                    }

                    ReadOnlySpan<byte> records = order.KeepRecords ? result.Records.Span : [];
                    ReadOnlySpan<byte> details = order.KeepRecords ? result.Details.Span : [];
                    reply.SetResult(new ShardReply
                    {
                        ShardId = result.ShardId,
                        Battles = result.Battles,
                        Name = result.Name,
                        // Copied (or packed) out of the worker's buffers, which its next shard reuses.
                        Records = order.Packed ? RecordPacking.Pack(records) : records.ToArray(),
                        Details = order.Packed ? RecordPacking.Pack(details) : details.ToArray(),
                        Partial = order.Packed ? RecordPacking.Pack(partial) : partial,
                        RecordErrors = errors,
                        Packed = order.Packed,
                        Silo = Name,
                    });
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
