using System.Diagnostics;
using System.Text;

namespace Kx.Testing;

/// <summary>
/// A program of the checkout run as a child process (dotnet PROGRAM.dll), its output collected as it runs. A test
/// run started as a background job ignores SIGINT, and a child inherits that: such a child is started through a
/// python3 line that gives SIGINT its default handling back, so signal tests see what a terminal user would.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    private ChildProcess(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (InterruptIgnored())
        {
            start.FileName = "python3";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); "
                + "os.execvp(sys.argv[1], sys.argv[1:])");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>True when this process ignores SIGINT (the "SigIgn" mask of /proc/self/status, bit 2 − 1).</summary>
    private static bool InterruptIgnored()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }

    /// <summary>Starts <paramref name="dll"/> (a path, or a file name beside the test assembly).</summary>
    public static ChildProcess Start(string dll, params string[] arguments) =>
        new(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll), arguments);

    /// <summary>Starts <paramref name="dll"/> with these environment variables changed (a null value removes one).</summary>
    public static ChildProcess Start(string dll, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        new(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll), arguments, environment);

    public int Id => process.Id;

    public string Output { get { lock (output) { return output.ToString(); } } }

    public string Errors { get { lock (errors) { return errors.ToString(); } } }

    /// <summary>Waits until the standard output holds <paramref name="text"/>; false when it did not within the time-out or the
    /// process ended first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (output)
        {
            while (!output.ToString().Contains(text, StringComparison.Ordinal))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited)
                {
                    return output.ToString().Contains(text, StringComparison.Ordinal);
                }
                Monitor.Wait(output, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 200)));
            }
            return true;
        }
    }

    /// <summary>Waits for the process to end; its exit code, or null when it did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Sends a POSIX signal ("TERM", "INT") with the system's kill command.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (target)
        {
            target.Append(line).Append('\n');
            Monitor.PulseAll(target);
        }
    }
}
