using System.Diagnostics;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// Wall time and CPU time per echoed frame of the TCP echo, the connector against the fair raw client of
/// <see cref="EchoBenchmarkBase"/>, alternated round by round in one process: <c>dotnet run -c Release -- echo-cpu
/// [rounds] [frames]</c>. CPU time is the whole process's (every thread, the in-process demo server's included, which
/// does the same work for both sides) over the frames of the round, so a side that spins or hands its work through
/// more threads shows it even when its wall time looks fine. Run it under <c>taskset</c> beside a busy process to see
/// the echo on shared cores.
/// </summary>
internal static class EchoCpuRun
{
    private const int Window = 2048;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200_000;
        var options = new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 };
        using var server = new DemoGameServer(options);
        server.Start();
        using var library = new ConnectorEchoRun(ConnectionProtocol.TCP_SOCKET, server, Window);
        using var raw = new EchoBenchmarkBase.RawDemoClient(server.Port);
        // Warm both paths (JIT, pools, socket buffers) before measuring.
        library.Run(frames);
        raw.Run(frames, Window);
        var wallRatios = new List<double>();
        var cpuRatios = new List<double>();
        Console.WriteLine($"load {LoadAverage()}, {Environment.ProcessorCount} cores visible, {frames} frames per round");
        Console.WriteLine("round  raw ns/frame (cpu)  connector ns/frame (cpu)  rate ratio  cpu ratio");
        for (var round = 0; round < rounds; round++)
        {
            var (rawWall, rawCpu) = Measure(() => raw.Run(frames, Window), frames);
            var (libWall, libCpu) = Measure(() => library.Run(frames), frames);
            wallRatios.Add(rawWall / libWall);
            cpuRatios.Add(libCpu / rawCpu);
            Console.WriteLine($"{round,5}  {rawWall,8:0.0} ({rawCpu,6:0.0})  {libWall,14:0.0} ({libCpu,6:0.0})"
                + $"  {rawWall / libWall,10:0.00}  {libCpu / rawCpu,9:0.00}");
        }
        wallRatios.Sort();
        cpuRatios.Sort();
        Console.WriteLine($"rate of the raw client's: min {wallRatios[0]:0.00} median {Median(wallRatios):0.00} max {wallRatios[^1]:0.00}");
        Console.WriteLine($"CPU per frame, times the raw client's: min {cpuRatios[0]:0.00} median {Median(cpuRatios):0.00}"
            + $" max {cpuRatios[^1]:0.00}");
        Console.WriteLine($"load {LoadAverage()}");
        if (Environment.GetEnvironmentVariable("KX_ECHO_THREADS") is not null)
        {
            // Which threads the CPU time goes to, one round each (Linux).
            PrintThreads("raw client", () => raw.Run(frames, Window), frames);
            PrintThreads("connector", () => library.Run(frames), frames);
        }
        return 0;
    }

    private static void PrintThreads(string side, Action run, int frames)
    {
        var before = ThreadTimes();
        run();
        var after = ThreadTimes();
        Console.WriteLine(side + ", CPU ns per frame by thread:");
        foreach (var (id, (name, ticks)) in after.OrderByDescending(t => t.Value.Ticks - before.GetValueOrDefault(t.Key).Ticks))
        {
            var spent = ticks - before.GetValueOrDefault(id).Ticks;
            if (spent > 0)
            {
                Console.WriteLine($"  {name,-24} {spent * 1e9 / 100 / frames,8:0.0}");
            }
        }
    }

    // utime + stime in clock ticks (100 per second) of each thread of this process.
    private static Dictionary<string, (string Name, long Ticks)> ThreadTimes()
    {
        var times = new Dictionary<string, (string, long)>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                times[Path.GetFileName(dir)] = (name, long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
                    + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return times;
    }

    // Nanoseconds per frame: wall, and CPU time of the whole process.
    private static (double Wall, double Cpu) Measure(Action run, int frames)
    {
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        run();
        clock.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        return (clock.Elapsed.TotalNanoseconds / frames, cpu.TotalNanoseconds / frames);
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
