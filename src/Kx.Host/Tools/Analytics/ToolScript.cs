using System.Text;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.Core;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// What the script-driven tools share: a fresh sandboxed Lua environment (the same lock-down as the game's,
/// see <see cref="ScriptSandbox"/>) whose modules come from the tools' script folder <see cref="Utility.OSTRA_URL"/>
/// first and the built-in resources under "Ostra/" second, and the quoting of a value put into a chunk.
/// </summary>
public static class ToolScript
{
    /// <summary>A tool script runs a whole batch in one call: five minutes per call unless the launch setting says otherwise.</summary>
    public static readonly ScriptLimits ToolLimits = ScriptLimits.Default with { CallBudget = TimeSpan.FromMinutes(5) };

    /// <summary>
    /// A new environment with the tool loader, and a table whose look-ups fall through to the globals.
    /// </summary>
    internal static ScriptState NewEnvironment(out ScriptTable table)
    {
        var env = ScriptSandbox.NewState(GetLuaScriptByKey, World.Current, ToolLimits, ModuleFolders(), Folders(World.Current));
        table = (ScriptTable)env.DoString("return setmetatable({}, { __index = _G })", "env")[0]!;
        return env;
    }

    /// <summary>
    /// The folders of a tool state, the workspace its tools set: the tool root <see cref="Utility.ROOT_ANALYTIC"/>
    /// (read and write; relative paths start there; configs, battles and results), the tools' script folder
    /// <see cref="Utility.OSTRA_URL"/>, the script-data folder <see cref="GenController.ostraUrl"/> and the built-in
    /// content (read only). The host's folders (the persistent folder, the store's) stay out, even where the workspace
    /// holds them (see <see cref="ScriptSandbox.HostOwned"/>).
    /// </summary>
    internal static ScriptFolders Folders(World world) => new(
        [Utility.ROOT_ANALYTIC], [Utility.OSTRA_URL, GenController.ostraUrl, BuiltIn.Root], ScriptSandbox.HostOwned(world.App));

    /// <summary>Where a tool state's Lua files may come from: the tools' script folder and the built-in "Ostra/".</summary>
    internal static string[] ModuleFolders() => [Utility.OSTRA_URL, Path.Combine(BuiltIn.Root, "Ostra")];

    /// <summary>
    /// The source of module "a.b.c": OSTRA_URL + "a/b/c.lua" when that file exists, else the built-in resource
    /// "Ostra/a/b/c.lua". When neither is there the failure is logged as "{name} =>{error}" and null returned, so
    /// the require fails with the bridge's module-not-found error.
    /// </summary>
    public static byte[]? GetLuaScriptByKey(string key)
    {
        var relative = key.Replace('.', '/') + ".lua";
        try
        {
            var path = Utility.OSTRA_URL + relative;
            if (File.Exists(path))
            {
                return GameUtils.SafeReadAllBytes(path);
            }

            return BuiltIn.TryReadBytes("Ostra/" + relative)
                ?? throw new FileNotFoundException("no script file " + path + " and no built-in resource Ostra/" + relative);
        }
        catch (Exception ex)
        {
            Log.Error(key + " =>" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// <paramref name="value"/> as the content of a double-quoted Lua string literal: quotes and backslashes
    /// escaped, and line breaks and other control characters as decimal escapes, so a path can never end the
    /// literal or the line and add code of its own.
    /// </summary>
    public static string LuaStringContent(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            if (c == '"' || c == '\\')
            {
                sb.Append('\\').Append(c);
            }
            else if (c < ' ' || c == '\x7f')
            {
                sb.Append('\\').Append(((int)c).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
