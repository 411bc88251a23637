/*
 * Runs a real redis-server as a child process for the cluster tests. Start finds the binary,
 * launches it on a port from WorkerProcess.FreePort and blocks until the server's own output says
 * it accepts connections, so a returned instance can be used at once. The caller owns the instance
 * and has to dispose it to end the process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kx.Cluster.Tests;

/// <summary>A redis-server of the test's own on a free loopback port, nothing saved to disk; killed on dispose.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly Process process;

    private RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    /// <summary>The server as the workers' --redis option names it.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static RedisServer Start(string folder)
    {
        // Splits on ':', the Unix separator; the first directory that holds the file wins.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install -y redis-server; .ci/run does it)");
        int port = WorkerProcess.FreePort();
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                     "--dir", folder, "--daemonize", "no",
                 })
        {
            // Each item is passed as one argument, so a folder name with spaces stays whole.
            info.ArgumentList.Add(arg);
        }

        // Redis changes into --dir while starting and exits if it can't, so the folder has to
        // exist first.
        Directory.CreateDirectory(folder);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start");
        var server = new RedisServer(process, port);
        using var ready = new ManualResetEventSlim();
        // Hooked up before reading begins, so the ready line can't be missed. Data is null when
        // the stream ends, hence the comparison with true.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        // Standard error is drained and dropped: a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            server.Dispose();
            throw new InvalidOperationException("redis-server did not get ready on port " + port.ToString(CultureInfo.InvariantCulture));
        }

        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
