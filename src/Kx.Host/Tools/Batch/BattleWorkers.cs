using System.Globalization;
using Kx.Host.Bridge;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Plays a run on N threads, each with its own <see cref="BattleWorker"/> (its own Lua state), taking the next
/// shard from a shared counter and handing what it made to the <see cref="RunOutput"/> (its file, its records added to
/// the run's analytics), on the worker's thread, so the aggregation runs on every core too. Since each battle is
/// seeded from the run's random and its number, and each shard is one whole record file, the files are the same
/// bytes whatever N is. A stop request lets the shards being played finish and hands out no more; a script
/// error stops every worker after its current shard.
/// </summary>
public static class BattleWorkers
{
    /// <summary>Plays <paramref name="run"/>; returns the first error, or null when every handed-out shard was written.</summary>
    public static Exception? Play(BattleRun run, int workers, RunOutput output, IToolProgress progress, CancellationToken cancel)
    {
        long shards = run.ShardCount;
        long next = -1;
        Exception? failure = null;
        var threads = new Thread[(int)Math.Max(1, Math.Min(workers, Math.Max(1, shards)))];
        for (int t = 0; t < threads.Length; t++)
        {
            // Each worker makes, loads and plays its own state on its own thread (the world flows in with the
            // thread's context): made one after another on the caller's thread, 15 states took ~28 ms of a run.
            threads[t] = new Thread(() =>
            {
                try
                {
                    using var worker = new BattleWorker();
                    worker.Load(run);
                    while (!cancel.IsCancellationRequested && Volatile.Read(ref failure) is null)
                    {
                        long i = Interlocked.Increment(ref next);
                        if (i >= shards)
                        {
                            return;
                        }

                        if (output.Has(i))
                        {
                            continue;
                        }

                        var shard = run.Shard(i);
                        if (output.Aggregates && !output.Keeps(i) && worker.PlaysData)
                        {
                            // No file to keep: the records go from the script's tables into the analytics, no text between.
                            var part = output.NewPartial();
                            output.TakeAggregated(i, shard.Count, part, worker.PlayData(shard, part));
                        }
                        else
                        {
                            output.Take(worker.Play(shard));
                        }


                        progress.Report(output.Battles);
                    }
                }
                catch (Exception ex) when (ex is ScriptException or InvalidOperationException)
                {
                    Interlocked.CompareExchange(ref failure, ex, null);
                }
            })
            {
                IsBackground = true,
                Name = "battle worker " + (t + 1).ToString(CultureInfo.InvariantCulture),
            };
        }

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        return failure;
    }
}
