using BenchmarkDotNet.Attributes;
using Kx.Host;

namespace Kx.Bench.Tools;

/// <summary>
/// tools run-battle --workers N: the run-battle benchmark's 8 × 8 sample teams, 20 repeats (1,280 battles in 128
/// record files of 10), played by N battle workers, each making its own script state and loading the sample
/// battle script, files written. The one-worker case is the baseline: the scaling figure is
/// (time with 1 worker / time with N) / N, 1.0 being linear. Times are per battle.
/// </summary>
[MemoryDiagnoser]
public class BattleWorkersBench
{
    public const int Repeat = 20, Battles = RunBattleBench.Teams * RunBattleBench.Teams * Repeat;

    private ToolsBenchWorld ws = null!;
    private BattleRun run = null!;

    [Params(1, 2, 4, 8, 15)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ws = new ToolsBenchWorld(sample: true);
        var (attackers, defenders) = RunBattleBench.Blocks();
        run = new BattleRun { Attackers = attackers, Defenders = defenders, Random = 12345, Repeat = Repeat, Merger = 10 };
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    [Benchmark(OperationsPerInvoke = Battles)]
    public long Play()
    {
        var writer = new ShardWriter(Utility.ROOT_ANALYTIC);
        var failure = BattleWorkers.Play(run, Workers, writer, new LineProgress(TextWriter.Null), CancellationToken.None);
        return failure is null && writer.Battles == Battles ? writer.Battles
            : throw new InvalidOperationException("the workers wrote " + writer.Battles + " battles: " + failure?.Message);
    }
}
