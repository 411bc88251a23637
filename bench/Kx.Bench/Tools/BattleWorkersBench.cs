using BenchmarkDotNet.Attributes;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// tools run-battle --workers N: the run-battle benchmark's 8 × 8 sample teams, 20 repeats (1,280 battles in 128
/// record files of 10), played by N battle workers, each making its own script state and loading the sample
/// battle script, files written. The baseline is one worker, measured again beside each N in the same run: the
/// printed ratio is (time with N / time with 1) per battle, and the scaling figure 1 / (ratio × N), 1.0 being
/// linear. Times are per battle.
/// </summary>
[MemoryDiagnoser]
public class BattleWorkersBench
{
    public const int Repeat = 20, Battles = RunBattleBench.Teams * RunBattleBench.Teams * Repeat;

    private ToolsBenchWorld ws = null!;
    private BattleRun run = null!;

    [ParamsSource(nameof(Counts))]
    public int Workers { get; set; }

    /// <summary>2, 4, 8 and the machine's cores.</summary>
    public static IEnumerable<int> Counts => new[] { 2, 4, 8, Environment.ProcessorCount }.Distinct().Order();

    [GlobalSetup]
    public void Setup()
    {
        ws = new ToolsBenchWorld(sample: true);
        var (attackers, defenders) = RunBattleBench.Blocks();
        run = new BattleRun { Attackers = attackers, Defenders = defenders, Random = 12345, Repeat = Repeat, Merger = 10 };
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Battles)]
    public long OneWorker() => Play(1);

    [Benchmark(OperationsPerInvoke = Battles)]
    public long NWorkers() => Play(Workers);

    private long Play(int workers)
    {
        var writer = new ShardWriter(Utility.ROOT_ANALYTIC);
        var output = new RunOutput(run, writer, RecordKeep.All, null);
        var failure = BattleWorkers.Play(run, workers, output, new LineProgress(TextWriter.Null), CancellationToken.None);
        return failure is null && writer.Battles == Battles ? writer.Battles
            : throw new InvalidOperationException("the workers wrote " + writer.Battles + " battles: " + failure?.Message);
    }
}
