using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kx.Engine.Platform;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// tools run-battle --cluster against --workers on the same machine, each as the kxhost command a designer runs
/// (a process of its own, from the Release build of src/Kx.App): the run-battle benchmark's 8 × 8 sample teams,
/// 1,000 repeats (64,000 battles in 640 record files of 100, about 7 s on 15 cores, so that the cluster client's
/// start, ~0.3 s, weighs as little as it does in a designer's run of hundreds of thousands), played by three
/// kxhost worker silos (localhost clustering, a third of the cores each as slots) against as many local battle
/// workers. Both start the tools world and load the battle script per run; the cluster run also starts its
/// client and sends the run package. Times are per battle.
/// </summary>
public class ClusterBench
{
    public const int Silos = 3, Repeat = 1000, Merger = 100, Battles = RunBattleBench.Teams * RunBattleBench.Teams * Repeat;

    private readonly List<Process> silos = new();
    private ToolsBenchWorld ws = null!;
    private string gateways = "";

    /// <summary>Slots per silo; the local run has Silos × Slots workers.</summary>
    public static int Slots => Math.Max(1, Environment.ProcessorCount / Silos);

    /// <summary>The kxhost the silos run: $KXHOST_BENCH_KXHOST (the benchmark smoke test's build), else the Release build.</summary>
    private static string Kxhost => Environment.GetEnvironmentVariable("KXHOST_BENCH_KXHOST") is { Length: > 0 } given
        ? given
        : Path.GetFullPath(Path.Combine(BuiltIn.Root, "..", "src", "Kx.App", "bin", "Release", "net10.0",
        "kxhost.dll"));

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(Kxhost))
        {
            throw new FileNotFoundException("build kxhost first: dotnet build -c Release src/Kx.App", Kxhost);
        }

        ws = new ToolsBenchWorld(sample: true);
        var (attackers, defenders) = RunBattleBench.Blocks();
        ws.WriteTool(RunBattleController.ConfigFile, $"random,repeat,merger\r\n12345,{Repeat},{Merger}\r\n");
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{RunBattleBench.Teams}_attacker.json", JsonSerializer.Serialize(attackers));
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{RunBattleBench.Teams}_defender.json", JsonSerializer.Serialize(defenders));
        int? primary = null;
        var ports = new List<string>();
        for (int i = 0; i < Silos; i++)
        {
            var (silo, gateway) = StartSilo(primary);
            primary ??= silo;
            ports.Add(Num(gateway));
        }

        gateways = string.Join(",", ports);
    }

    private static ProcessStartInfo Kx(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Kxhost);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private (int Silo, int Gateway) StartSilo(int? primary)
    {
        int silo = FreePort(), gateway = FreePort();
        var args = new List<string> { "worker", "--silo-port", Num(silo), "--gateway-port", Num(gateway), "--slots", Num(Slots) };
        if (primary is { } p)
        {
            args.AddRange(["--primary", Num(p)]);
        }

        var info = Kx(args);
        info.Environment["TMPDIR"] = ws.Folder;
        var process = Process.Start(info) ?? throw new InvalidOperationException("kxhost worker did not start");
        silos.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result?.StartsWith("worker ready", StringComparison.Ordinal) != true)
        {
            throw new InvalidOperationException("kxhost worker did not get ready");
        }

        return (silo, gateway);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in silos)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            p.Dispose();
        }

        ws.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Battles)]
    public int LocalWorkers() => RunBattle("--workers", Num(Silos * Slots));

    [Benchmark(OperationsPerInvoke = Battles)]
    public int Cluster() => RunBattle("--cluster", gateways, "--cluster-timeout", "120");

    /// <summary>Runs the command to its end; a failure or a short run throws.</summary>
    private int RunBattle(params string[] how)
    {
        using var process = Process.Start(Kx(["tools", "run-battle", "--workspace", Path.Combine(ws.Folder, "Client"), .. how]))
            ?? throw new InvalidOperationException("kxhost did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var folder = Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder;
        var files = Directory.GetFiles(folder, "*.json");
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        return process.ExitCode == 0 && files.Length == Battles / Merger ? files.Length
            : throw new InvalidOperationException($"run-battle {string.Join(' ', how)} exited {process.ExitCode} with " +
                $"{files.Length} files: {output.Result}\n{errors.Result}");
    }
}
