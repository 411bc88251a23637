using System.Diagnostics;

namespace Kx.Bench.Tools;

/// <summary>
/// Debian's stock Lua 5.4 interpreter (<c>lua5.4</c> on PATH, <c>apt-get install -y lua5.4</c>) as a child process that
/// runs a driver script and answers one line per command line written to it.
/// </summary>
internal sealed class PlainLua : IDisposable
{
    public const string Name = "lua5.4";
    private readonly Process process;

    /// <summary>The interpreter's full path, or null when it is not on PATH.</summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator,
            StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, Name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    public PlainLua(string script, params string[] args)
    {
        var start = new ProcessStartInfo(Find()
            ?? throw new InvalidOperationException(Name + " is not on PATH (apt-get install -y lua5.4)"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        process = Process.Start(start)!;
    }

    /// <summary>Sends one command line and waits for the driver's answer line.</summary>
    public string Ask(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return process.StandardOutput.ReadLine() ?? throw new InvalidOperationException(Name + " ended before answering '" + command + "'");
    }

    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(5000))
        {
            process.Kill();
        }

        process.Dispose();
    }
}
