using System.Text.RegularExpressions;
using Kx.Engine.Platform;

namespace Kx.Host.Core;

/// <summary>
/// What went wrong when the main script failed to load or start: the module the error names (or the main module
/// when it names none), the file that module was read from (the watched folder's copy with --watch, the private
/// folder's copy, else the built-in one), the
/// line when the error gives one, and the error's text.
/// </summary>
public sealed partial record StartFailure(string Module, string File, int? Line, string Message)
{
    /// <summary>Where a start-up failure is caught, as the script error page names it.</summary>
    public const string Where = "the game's start";

    /// <summary>The failure of <paramref name="mainModule"/> described by <paramref name="error"/>.</summary>
    public static StartFailure From(Exception error, string mainModule, string privateFolder)
    {
        ArgumentNullException.ThrowIfNull(error);
        var message = error.Message.Trim();
        var module = mainModule;
        int? line = null;
        // Host-loaded chunks are named after their module, so Lua's messages start "module.name:line: ".
        var match = ChunkPosition().Match(message);
        if (match.Success)
        {
            module = match.Groups["module"].Value;
            line = int.Parse(match.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
            message = message[match.Length..].Trim();
        }
        return new StartFailure(module, FileOf(module, privateFolder), line, message);
    }

    /// <summary>The lines shown on screen and written to the log.</summary>
    public IReadOnlyList<string> Lines =>
    [
        "The game could not start: its main script failed.",
        "Module: " + Module + (Line is { } l ? ", line " + l : ""),
        "File: " + File,
        "Error: " + Message,
    ];

    public override string ToString() => string.Join("\n", Lines);

    private static string FileOf(string module, string privateFolder)
    {
        // With --watch the watched folder is read first, so a module found there is the one that failed.
        if (DevLoop.DevSession.Current?.FileOf(module) is { } watched)
        {
            return watched;
        }

        try
        {
            var downloaded = privateFolder + LuaMgr.PrivateFileName(module) + ".lua";
            if (System.IO.File.Exists(downloaded))
            {
                return Path.GetFullPath(downloaded);
            }
            var builtIn = BuiltIn.FullPath(module.Replace('.', '/') + ".lua");
            return System.IO.File.Exists(builtIn)
                ? builtIn
                : "none found (looked for " + Path.GetFullPath(downloaded) + " and " + builtIn + ")";
        }
        catch (ArgumentException)
        {
            return "(no file for '" + module + "')";
        }
    }

    [GeneratedRegex(@"^(?<module>[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)+):(?<line>\d+):")]
    private static partial Regex ChunkPosition();
}
