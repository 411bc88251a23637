namespace Kx.Host.Debugging;

/// <summary>
/// The Lua console's profiler commands (a line starting with ':' is a command, not Lua):
/// <c>:profile start</c>, <c>:profile stop [FILE]</c> (written as FILE.folded and FILE.speedscope.json; by default
/// under profiles/ in the persistent folder), <c>:profile</c> (whether one runs).
/// </summary>
public static class ProfilerCommands
{
    /// <summary>Runs a command line; what to print, and whether it is an error.</summary>
    public static (string Text, bool Error) Run(string line)
    {
        var words = line.TrimStart(':').Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0 || words[0] != "profile")
        {
            return ("commands: :profile start, :profile stop [FILE], :profile", true);
        }

        switch (words.Length > 1 ? words[1] : "")
        {
            case "start":
                if (ScriptDebugHost.Profiling)
                {
                    return ("a profile is being taken already; :profile stop [FILE] writes it", true);
                }

                var p = ScriptDebugHost.StartProfiler();
                return ($"profiling the scripts ({1000 / p.Period.TotalMilliseconds:0} samples a second); "
                    + ":profile stop [FILE] writes it", false);
            case "stop":
                if (!ScriptDebugHost.Profiling)
                {
                    return ("no profile is being taken; :profile start starts one", true);
                }

                try
                {
                    return (ScriptDebugHost.StopProfile(words.Length > 2 ? words[2] : null), false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    return ("the profile could not be written: " + ex.Message, true);
                }

            case "":
                return (ScriptDebugHost.Profiling ? "a profile is being taken" : "no profile is being taken", false);
            default:
                return ($"unknown: {line}; commands: :profile start, :profile stop [FILE], :profile", true);
        }
    }
}
