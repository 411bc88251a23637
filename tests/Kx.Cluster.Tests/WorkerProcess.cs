using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kx.Cluster.Tests;

/// <summary>A <c>kxhost worker</c> silo as a process of its own on loopback, started and waited for until it says it is ready.</summary>
internal sealed class WorkerProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder errors = new();

    private WorkerProcess(Process process, int siloPort, int gatewayPort)
    {
        this.process = process;
        SiloPort = siloPort;
        GatewayPort = gatewayPort;
    }

    /// <summary>What the worker wrote on its standard error so far (Orleans' warnings, membership notices, refusals).</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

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
    public static WorkerProcess Start(int? primary, int slots, string folder, params string[] extra) =>
        Start(primary, slots, folder, FreePort(), FreePort(), null, extra);

    /// <summary>
    /// Starts a silo on the given ports, with these environment variables set, and waits for its first line: "worker ready"
    /// (returned), or the refusal it exits with (<paramref name="expectReady"/> false: returned too, the process ended).
    /// </summary>
    public static WorkerProcess Start(int? primary, int slots, string folder, int silo, int gateway,
        IReadOnlyDictionary<string, string>? environment, string[] extra, bool expectReady = true)
    {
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("kxhost worker did not start");
        var worker = new WorkerProcess(process, silo, gateway);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (worker.errors)
            {
                worker.errors.AppendLine(e.Data);
            }
        };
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
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!expectReady)
        {
            // The second wait, with no time-out, lets the asynchronous reads of the output reach its end.
            if (process.WaitForExit(60_000))
            {
                process.WaitForExit();
            }

            return worker;
        }

        if (!answered.Wait(TimeSpan.FromSeconds(60)) || first?.StartsWith("worker ready", StringComparison.Ordinal) != true)
        {
            worker.Dispose();
            throw new InvalidOperationException("kxhost worker did not get ready: " + (first ?? "(time-out)") + "\n" + worker.Errors);
        }

        return worker;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public int ExitCode => process.ExitCode;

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
