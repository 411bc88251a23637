using System.Globalization;
using System.Text.RegularExpressions;
using Kx.Host.Bridge;

namespace Kx.Host.DevLoop;

/// <summary>
/// An uncaught script error as the error page shows it: where it was caught (start, a hook, a callback, a routine),
/// the module and line Lua named (host-loaded chunks are named after their module, so messages read
/// "lua.client.core.main.Main:12: ..."), the file that module was read from, the message and Lua's traceback.
/// </summary>
public sealed partial record ScriptError(string Where, string Message, string? Module, int? Line, string? File, string Traceback)
{
    /// <summary>The error <paramref name="error"/> caught at <paramref name="where"/>; the file is looked up with
    /// <paramref name="fileOf"/> (module name → path, null when unknown).</summary>
    public static ScriptError From(Exception error, string where, Func<string, string?> fileOf)
    {
        ArgumentNullException.ThrowIfNull(error);
        var message = error.Message.Trim();
        string? module = null;
        int? line = null;
        var match = ChunkPosition().Match(message);
        if (match.Success)
        {
            module = match.Groups["module"].Value;
            line = int.Parse(match.Groups["line"].Value, CultureInfo.InvariantCulture);
            message = message[match.Length..].Trim();
        }

        var traceback = error is ScriptException s ? s.LuaTraceback : "";
        return new ScriptError(where, message, module, line, module is null ? null : fileOf(module), traceback);
    }

    /// <summary>"module, line N" or "(no module named)".</summary>
    public string Position => Module is null ? "(no module named)" : Module + (Line is { } l ? ", line " + l : "");

    /// <summary>The error as plain text, as it is copied to the clipboard.</summary>
    public string ToText(IEnumerable<string> recentLog) =>
        "Script error in " + Where + "\n" + Position + "\n" + "File: " + (File ?? "unknown") + "\n" + Message + "\n\n"
        + (Traceback.Length > 0 ? Traceback + "\n\n" : "") + "Last log lines:\n" + string.Join("\n", recentLog);

    [GeneratedRegex(@"^(?<module>[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)+):(?<line>\d+):")]
    private static partial Regex ChunkPosition();
}
