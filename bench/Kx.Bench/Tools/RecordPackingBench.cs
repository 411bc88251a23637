using BenchmarkDotNet.Attributes;
using Kx.Host.Tools.Batch;

namespace Kx.Bench.Tools;

/// <summary>
/// The records of one shard of 100 sample battles (as a silo's worker makes them) packed for a network
/// (<see cref="RecordPacking.Pack"/>) against copying them out of the worker's buffer, as an unpacked reply does;
/// and unpacked again on the client. The packed size is printed once.
/// </summary>
[MemoryDiagnoser]
public class RecordPackingBench
{
    private ToolsBenchWorld ws = null!;
    private byte[] records = [];
    private byte[] packed = [];

    [GlobalSetup]
    public void Setup()
    {
        ws = new ToolsBenchWorld(sample: true);
        var (attackers, defenders) = RunBattleBench.Blocks();
        var run = new BattleRun { Attackers = attackers, Defenders = defenders, Random = 12345, Repeat = 100, Merger = 100 };
        using var worker = new BattleWorker();
        worker.Load(run);
        records = worker.Play(new BattleShard(0, 0, 100)).Records.ToArray();
        packed = RecordPacking.Pack(records);
        Console.WriteLine($"// records of 100 battles: {records.Length:N0} B, packed {packed.Length:N0} B " +
            $"({(double)records.Length / packed.Length:0.0}×)");
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] Copy() => records.AsSpan().ToArray();

    [Benchmark]
    public byte[] Pack() => RecordPacking.Pack(records);

    [Benchmark]
    public byte[] Unpack() => RecordPacking.Unpack(packed);
}
