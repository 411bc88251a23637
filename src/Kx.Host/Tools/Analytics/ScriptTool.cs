using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Bridge;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// A tool that runs one chunk calling a tool script with a CSV path and a few numbers. Every run replaces the
/// tool's environment with a new one (see <see cref="ToolScript"/>); a script error is not caught here and ends
/// the operation. Chunks start with CR LF, every line is indented by twelve spaces and ends with CR LF, and the
/// text ends with twelve spaces.
/// </summary>
public abstract class ScriptTool : Behaviour
{
    protected const string Indent = "            ";

    /// <summary>The environment of the last run.</summary>
    private ScriptState? env;
    private ScriptTable? luaTable;

    /// <summary>The environment of the last run, or null before the first.</summary>
    public ScriptState? Env => env;

    /// <summary>Runs <paramref name="chunk"/> in a new environment when <paramref name="csvPath"/> names a file; else logs "Null csv in
    /// path: ".</summary>
    protected void RunChunk(string csvPath, string chunk)
    {
        if (!File.Exists(csvPath))
        {
            Log.Error("Null csv in path: " + csvPath);
            return;
        }
        env?.Dispose();
        env = ToolScript.NewEnvironment(out luaTable);
        env.DoString(chunk, "chunk");
    }

    /// <summary>A path as the content of a Lua string literal.</summary>
    protected static string Quoted(string path) => ToolScript.LuaStringContent(path);

    protected static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
