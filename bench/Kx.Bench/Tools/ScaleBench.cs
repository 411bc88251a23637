using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;
using static Kx.Bench.Tools.KxhostProcesses;

namespace Kx.Bench.Tools;

/// <summary>
/// The designer's pipeline end to end as kxhost commands (Release build): run-battle writing every record file, the files
/// moved to config/analytic/ and tools analytic over them (the baseline), against run-battle --aggregate --records none
/// (the same two reports, no record files), both on every core. Workspaces: the benchmark teams (8 × 8 sample teams,
/// 50 repeats: 3,200 battles, where the fixed costs show) and the sample workspace as generated with seed 7, one repeat
/// (194,400 battles). Printed at clean-up: the bytes each way leaves on disk per battle (record files, reports, the run
/// list), and the battles per second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class AggregateRunBench
{
    [Params("teams", "sample")]
    public string Workspace { get; set; } = "teams";

    private ToolsBenchWorld ws = null!;
    private long battles;
    private readonly Dictionary<string, (long Bytes, double Seconds, int Runs)> measured = new();

    private string Client => Path.Combine(ws.Folder, "Client");

    [GlobalSetup]
    public void Setup()
    {
        RequireBuild();
        ws = new ToolsBenchWorld(sample: true);
        if (Workspace == "teams")
        {
            battles = WriteTeams(ws, repeat: 50);
            return;
        }

        Run(["tools", "generate", "--workspace", Client, "--seed", "7", "--progress-every", "0"]);
        ws.WriteTool(RunBattleController.ConfigFile, "random,repeat,merger\r\n12345,1,100\r\n");
        long Blocks(bool attackers) => Directory.GetFiles(Utility.ROOT_ANALYTIC + RunBattleController.BattleFolder, "*.json")
            .Where(f => f.Contains("attacker", StringComparison.Ordinal) == attackers)
            .Sum(f => JsonSerializer.Deserialize<string[]>(File.ReadAllText(f))!.Length);
        battles = Blocks(true) * Blocks(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (method, (bytes, seconds, runs)) in measured)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {nameof(AggregateRunBench)} {Workspace} {method}: {battles} battles, {bytes / (double)battles:0.0} B written " +
                $"per battle ({bytes} B), {battles * runs / seconds:0} battles/s"));
        }

        ws.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RecordsThenAnalytic()
    {
        var clock = Stopwatch.StartNew();
        Run(["tools", "run-battle", "--workspace", Client, "--progress-every", "0"]);
        var records = Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder;
        foreach (var file in Directory.GetFiles(records, "*.json"))
        {
            File.Move(file, Utility.ROOT_ANALYTIC + Analytic.InputFolder + Path.GetFileName(file));
        }

        Run(["tools", "analytic", "--workspace", Client, "--progress-every", "0"]);
        return Measure(nameof(RecordsThenAnalytic), clock, Utility.ROOT_ANALYTIC + Analytic.InputFolder);
    }

    [Benchmark]
    public long Aggregated()
    {
        var clock = Stopwatch.StartNew();
        Run(["tools", "run-battle", "--workspace", Client, "--aggregate", "--records", "none", "--progress-every", "0"]);
        return Measure(nameof(Aggregated), clock, null);
    }

    /// <summary>The bytes the run left (record files, reports, run list), then removed so the next run starts clean.</summary>
    private long Measure(string method, Stopwatch clock, string? inputs)
    {
        clock.Stop();
        var folders = new[] { Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder, Utility.ROOT_ANALYTIC + Analytic.ResultFolder, inputs };
        long bytes = 0;
        foreach (var folder in folders.OfType<string>().Where(Directory.Exists))
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                bytes += new FileInfo(file).Length;
                File.Delete(file);
            }
        }

        var (_, seconds, runs) = measured.GetValueOrDefault(method);
        measured[method] = (bytes, seconds + clock.Elapsed.TotalSeconds, runs + 1);
        return bytes;
    }
}

/// <summary>
/// The cluster client's memory as the run grows: tools run-battle --cluster --aggregate --records none (Release build, a
/// process of its own) on three worker silos (localhost clustering, a third of the cores each), the benchmark teams, a
/// run and one a hundred times longer (256 and 25,600 battles; 24,960 and 2,496,000). Printed at clean-up: each run's
/// peak resident memory (VmHWM, read every 20 ms) and the difference, which is what grows with the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class ClusterMemoryBench
{
    private const int Silos = 3;

    /// <summary>Battles of the smaller run (a multiple of the 64 pairings); the larger is a hundred times as many.</summary>
    [Params(256, 24_960)]
    public int Battles { get; set; } = 256;

    private readonly List<Silo> silos = new();
    private readonly Dictionary<string, (long Battles, long Peak)> peaks = new();
    private ToolsBenchWorld ws = null!;
    private string gateways = "";

    [GlobalSetup]
    public void Setup()
    {
        RequireBuild();
        ws = new ToolsBenchWorld(sample: true);
        int slots = Math.Max(1, Environment.ProcessorCount / Silos);
        for (int i = 0; i < Silos; i++)
        {
            silos.Add(StartSilo(silos.Count > 0 ? silos[0].SiloPort : null, slots, ws.Folder));
        }

        gateways = string.Join(",", silos.Select(s => Num(s.GatewayPort)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (method, (n, peak)) in peaks)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {nameof(ClusterMemoryBench)} {method}: {n} battles, client peak resident {peak / 1048576.0:0.0} MB"));
        }

        if (peaks.Count == 2)
        {
            var (small, large) = (peaks[nameof(Run)].Peak, peaks[nameof(HundredfoldRun)].Peak);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {nameof(ClusterMemoryBench)}: the hundredfold run held {(large - small) / 1048576.0:+0.0;-0.0} MB more"));
        }

        foreach (var s in silos)
        {
            s.Dispose();
        }

        ws.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long Run() => Play(nameof(Run), Battles);

    [Benchmark]
    public long HundredfoldRun() => Play(nameof(HundredfoldRun), Battles * 100L);

    private long Play(string method, long battles)
    {
        long made = WriteTeams(ws, repeat: (int)(battles / (RunBattleBench.Teams * RunBattleBench.Teams)));
        var run = KxhostProcesses.Run(["tools", "run-battle", "--workspace", Path.Combine(ws.Folder, "Client"), "--cluster", gateways,
            "--aggregate", "--records", "none", "--progress-every", "0"]);
        peaks[method] = (made, Math.Max(run.PeakResident, peaks.GetValueOrDefault(method).Peak));
        return run.PeakResident;
    }
}

/// <summary>
/// How long a cluster run stands still when a silo dies: tools run-battle --cluster (Release build, a process of its own,
/// call time-out 30 s) on three worker silos started afresh for each iteration (localhost clustering, a third of the cores
/// each), the benchmark teams, every record file kept; progress is the record files appearing (the folder read every
/// 5 ms). Once 30 % of the files are in, the primary silo (which keeps the membership table) is killed with SIGKILL.
/// Baseline: the same run with no loss. Printed at clean-up, worst iteration: the longest time with no new file after
/// the kill (without a kill: from the first file on), the time from the kill to the next file, and to the client's line
/// saying the silo's orders were sent again.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class SiloLossBench
{
    private const int Silos = 3;
    private const int Merger = 100;

    /// <summary>Repeats of the 64 pairings: 3,200 or 25,600 battles, 32 or 256 record files.</summary>
    [Params(50, 400)]
    public int Repeat { get; set; } = 50;

    private readonly List<Silo> silos = new();
    private readonly Dictionary<string, (double Stall, double NextFile, double Resent)> worst = new();
    private ToolsBenchWorld ws = null!;
    private long files;

    [GlobalSetup]
    public void Setup()
    {
        RequireBuild();
        ws = new ToolsBenchWorld(sample: true);
        files = (WriteTeams(ws, Repeat, Merger) + Merger - 1) / Merger;
    }

    [IterationSetup]
    public void StartSilos()
    {
        int slots = Math.Max(1, Environment.ProcessorCount / Silos);
        for (int i = 0; i < Silos; i++)
        {
            silos.Add(StartSilo(silos.Count > 0 ? silos[0].SiloPort : null, slots, ws.Folder));
        }
    }

    [IterationCleanup]
    public void StopSilos()
    {
        foreach (var s in silos)
        {
            s.Dispose();
        }

        silos.Clear();
        foreach (var file in Directory.GetFiles(Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder))
        {
            File.Delete(file);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (method, (stall, next, resent)) in worst)
        {
            var tail = method == nameof(PrimaryKilled) ? string.Create(CultureInfo.InvariantCulture,
                $", kill to next file {next * 1000:0} ms, kill to orders resent {resent * 1000:0} ms") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {nameof(SiloLossBench)} Repeat={Repeat} {method}: longest time without a new file {stall * 1000:0} ms{tail}"));
        }

        ws.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long NoLoss() => Play(nameof(NoLoss), kill: false);

    [Benchmark]
    public long PrimaryKilled() => Play(nameof(PrimaryKilled), kill: true);

    private long Play(string method, bool kill)
    {
        var folder = Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder;
        Directory.CreateDirectory(folder);
        var gateways = string.Join(",", silos.Select(s => Num(s.GatewayPort)));
        var info = Command(["tools", "run-battle", "--workspace", Path.Combine(ws.Folder, "Client"), "--cluster", gateways,
            "--progress-every", "0"]);
        var clock = Stopwatch.StartNew();
        double resentAt = double.NaN, killedAt = double.NaN;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("kxhost did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(" lost (", StringComparison.Ordinal) == true && double.IsNaN(resentAt))
            {
                resentAt = clock.Elapsed.TotalSeconds;
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = new List<(double At, int Files)>();
        int last = -1;
        while (!process.HasExited)
        {
            int now = Directory.GetFiles(folder, "*.json").Length;
            if (now != last)
            {
                seen.Add((clock.Elapsed.TotalSeconds, now));
                last = now;
            }

            if (kill && double.IsNaN(killedAt) && now >= files * 3 / 10)
            {
                silos[0].Kill();
                killedAt = clock.Elapsed.TotalSeconds;
            }

            Thread.Sleep(5);
        }

        process.WaitForExit();
        if (process.ExitCode != 0 || Directory.GetFiles(folder, "*.json").Length != files)
        {
            throw new InvalidOperationException($"run-battle --cluster exited {process.ExitCode}");
        }

        seen.Add((clock.Elapsed.TotalSeconds, (int)files));
        // Without a kill: from the first file on (before it, the client starts and connects).
        double from = kill ? killedAt : seen.First(r => r.Files > 0).At, stall = 0, next = 0;
        var after = seen.Where(r => r.At >= from).ToList();
        for (int i = 1; i < after.Count; i++)
        {
            stall = Math.Max(stall, after[i].At - after[i - 1].At);
        }

        if (kill)
        {
            next = after.Count > 0 ? after[0].At - from : double.NaN;
            stall = Math.Max(stall, next);
        }

        var (s, n, r) = worst.GetValueOrDefault(method);
        worst[method] = (Math.Max(s, stall), Math.Max(n, next), Math.Max(r, kill ? resentAt - killedAt : 0));
        return files;
    }
}
