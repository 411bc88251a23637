using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kx.Cluster.Tests;

/// <summary>A <c>kxhost worker</c> silo as a process of its own on loopback, started and waited for until it says it is ready.</summary>
internal sealed class WorkerProcess : IDisposable
{
    private readonly Process process;

    private WorkerProcess(Process process, int siloPort, int gatewayPort)
    {
        this.process = process;
        SiloPort = siloPort;
        GatewayPort = gatewayPort;
    }

    public int SiloPort { get; }
    public int GatewayPort { get; }
    /// <summary>How the silo names itself in replies (machine/process id).</summary>
    public string Name => Environment.MachineName + "/" + process.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A free loopback port (bound to 0 and let go; the silo binds it right after).</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts a silo on two free loopback ports; <paramref name="extra"/> are more worker options.</summary>
    public static WorkerProcess Start(int? primary, int slots, string folder, params string[] extra)
    {
        int silo = FreePort(), gateway = FreePort();
        var kxhost = Path.Combine(AppContext.BaseDirectory, "kxhost.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { kxhost, "worker", "--silo-port", Num(silo), "--gateway-port", Num(gateway), "--slots", Num(slots) })
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var arg in extra)
        {
            info.ArgumentList.Add(arg);
        }

        if (primary is { } p)
        {
            info.ArgumentList.Add("--primary");
            info.ArgumentList.Add(Num(p));
        }

        info.Environment["TMPDIR"] = folder;
        var process = Process.Start(info) ?? throw new InvalidOperationException("kxhost worker did not start");
        var worker = new WorkerProcess(process, silo, gateway);
        // The first line says whether the worker is ready; the rest is read and dropped, so a full pipe never stops it.
        string? first = null;
        var answered = new ManualResetEventSlim(); // not disposed: the handler below runs as long as the process writes
        process.OutputDataReceived += (_, e) =>
        {
            if (Interlocked.CompareExchange(ref first, e.Data ?? "(output closed)", null) is null)
            {
                answered.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!answered.Wait(TimeSpan.FromSeconds(60)) || first?.StartsWith("worker ready", StringComparison.Ordinal) != true)
        {
            worker.Dispose();
            throw new InvalidOperationException("kxhost worker did not get ready: " + (first ?? "(time-out)"));
        }

        return worker;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the process at once, as a crash would (SIGKILL).</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
    }
}
