/*
 * Starts kxhost through the dotnet command, either as a command run to its end or as a long-lived
 * worker that the caller must dispose. Both ways take their start info from Command, which
 * redirects both output streams, so both must keep reading them: a full pipe would block the
 * child. RequireBuild belongs before the first start, and WriteTeams fills the workspace that a
 * later run-battle command reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kx.Engine.Platform;
using Kx.Host.Tools.Analytics;

namespace Kx.Bench.Tools;

/// <summary>
/// kxhost as a designer runs it, for the scale benchmarks: the Release build of src/Kx.App (or $KXHOST_BENCH_KXHOST, the
/// benchmark smoke test's build), worker silos on free loopback ports, and commands run to their end with their output,
/// their peak resident memory (VmHWM, read every 20 ms while they run) and their exit code.
/// </summary>
internal static class KxhostProcesses
{
    /// <summary>
    /// An empty variable counts as unset, and the value is worked out again on each read.
    /// </summary>
    public static string Kxhost => Environment.GetEnvironmentVariable("KXHOST_BENCH_KXHOST") is { Length: > 0 } given
        ? given
        : Path.GetFullPath(Path.Combine(BuiltIn.Root, "..", "src", "Kx.App", "bin", "Release", "net10.0", "kxhost.dll"));

    public static void RequireBuild()
    {
        if (!File.Exists(Kxhost))
        {
            throw new FileNotFoundException("build kxhost first: dotnet build -c Release src/Kx.App", Kxhost);
        }
    }

    public static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static ProcessStartInfo Command(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Kxhost);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port; disposing the listener on return frees it for
    /// the silo to bind.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A worker silo ready to play (localhost clustering; the first one given no primary is the primary).</summary>
    public static Silo StartSilo(int? primary, int slots, string tempFolder)
    {
        int silo = FreePort(), gateway = FreePort();
        var args = new List<string> { "worker", "--silo-port", Num(silo), "--gateway-port", Num(gateway), "--slots", Num(slots) };
        if (primary is { } p)
        {
            args.AddRange(["--primary", Num(p)]);
        }

        var info = Command(args);
        // On Unix, .NET takes its temp path from TMPDIR, so the worker's temporary files go to the
        // caller's folder.
        info.Environment["TMPDIR"] = tempFolder;
        var process = Process.Start(info) ?? throw new InvalidOperationException("kxhost worker did not start");
        string? first = null;
        using var answered = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // Only the first line is kept; later ones are read and dropped. A stream that closes
            // first is stored as "(closed)", so a worker that dies early ends the wait at once
            // instead of after 60 seconds.
            if (Interlocked.CompareExchange(ref first, e.Data ?? "(closed)", null) is null)
            {
                answered.Set();
            }
        };
        // Drains the error stream, whose pipe could otherwise fill and block the worker.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!answered.Wait(TimeSpan.FromSeconds(60)) || first?.StartsWith("worker ready", StringComparison.Ordinal) != true)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("kxhost worker did not get ready: " + first);
        }

        return new Silo(process, silo, gateway);
    }

    /// <summary>Runs kxhost with <paramref name="args"/> to its end; a failure (exit code not 0) throws with its output.</summary>
    public static Finished Run(IEnumerable<string> args)
    {
        // Copied because the arguments are enumerated twice, for the start and for the failure
        // message.
        var list = args.ToList();
        using var process = Process.Start(Command(list)) ?? throw new InvalidOperationException("kxhost did not start");
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                // The end of the stream arrives as null data and adds one blank line to the text.
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        var status = "/proc/" + Num(process.Id) + "/status";
        // The wait doubles as the sampling interval, so a command that ends within the first 20 ms
        // reports a peak of 0. VmHWM is itself a high-water mark, so a spike between two readings
        // still shows in the next one.
        while (!process.WaitForExit(20))
        {
            peak = Math.Max(peak, PeakResident(status));
        }

        // Unlike the timed overload, this one also waits until both redirected streams are read to
        // their end; without it the last lines could be missing.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"kxhost {string.Join(' ', list)} exited {process.ExitCode}: {output}\n{errors}");
        }

        return new Finished(output.ToString(), errors.ToString(), peak);
    }

    /// <summary>VmHWM of a running process in bytes (0 once it has gone).</summary>
    private static long PeakResident(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The kernel reports kB: "VmHWM: 2048 kB" becomes 2048 × 1024 = 2,097,152
                    // bytes.
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>Writes the benchmark teams (8 × 8 of five sample heroes) and the settings into the workspace.</summary>
    public static long WriteTeams(ToolsBenchWorld ws, int repeat, int merger = 100)
    {
        var (attackers, defenders) = RunBattleBench.Blocks();
        ws.WriteTool(RunBattleController.ConfigFile, $"random,repeat,merger\r\n12345,{repeat},{merger}\r\n");
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{RunBattleBench.Teams}_attacker.json", JsonSerializer.Serialize(attackers));
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{RunBattleBench.Teams}_defender.json", JsonSerializer.Serialize(defenders));
        // Widened to long before multiplying; 8 × 8 teams with 50 repeats give 3,200 battles.
        return (long)attackers.Length * defenders.Length * repeat;
    }

    public sealed record Finished(string Output, string Errors, long PeakResident);

    public sealed class Silo(Process process, int siloPort, int gatewayPort) : IDisposable
    {
        public Process Process { get; } = process;
        public int SiloPort { get; } = siloPort;
        public int GatewayPort { get; } = gatewayPort;

        public void Kill()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
        }

        public void Dispose()
        {
            // Kill does nothing to a silo that has already exited, so one killed in mid-run can
            // still be disposed. It must come first, as disposing a Process releases the handle
            // but leaves the child running.
            Kill();
            Process.Dispose();
        }
    }
}
