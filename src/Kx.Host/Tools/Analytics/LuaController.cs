using Kx.Engine.Platform;
using Kx.Host.Bridge;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The battle runner's own Lua environment, created on first use with the tool loader (see
/// <see cref="ToolScript"/>) and kept for the panel's whole life. Main thread only.
/// </summary>
public sealed class LuaController
{
    public const string AnalyticToolChunk = "require 'lua.client.analyticTool.AnalyticTool'";

    private ScriptState? env;
    /// <summary>A table whose look-ups fall through to the globals, made with the environment.</summary>
    private ScriptTable? luaTable;
    private readonly RunBattleController battle;

    public LuaController(RunBattleController battle) => this.battle = battle;

    /// <summary>The environment, created by <see cref="Init"/> on first use.</summary>
    public ScriptState luaEnv
    {
        get
        {
            if (env is null)
            {
                Init();
            }

            return env!;
        }
    }

    /// <summary>The panel this environment serves (the script's global <c>battle</c>).</summary>
    public RunBattleController Battle => battle;

    internal ScriptTable? Table => luaTable;

    /// <summary>Creates the environment, its fall-through table and the loader.</summary>
    public void Init() => env = ToolScript.NewEnvironment(out luaTable);

    /// <summary>Requires the AnalyticTool module; a module runs on its first require only.</summary>
    public void Run() => SafeDoString(AnalyticToolChunk);

    /// <summary>Runs a chunk named "chunk"; a script error is logged as "oStra exception : {message}\n {stack}".</summary>
    public void SafeDoString(string scriptContent)
    {
        try { luaEnv.DoString(scriptContent, "chunk"); }
        catch (Exception ex) { Log.Error(OstraError(ex)); }
    }

    /// <summary>
    /// "oStra exception : {message}\n {stack}" for a failure of the tool script: the stack is the script's own (Lua's
    /// traceback) when the error came from Lua, where the fault is, and the host's otherwise.
    /// </summary>
    public static string OstraError(Exception ex) => string.Format("oStra exception : {0}\n {1}", ex.Message,
        ex is ScriptException { LuaTraceback.Length: > 0 } script ? script.LuaTraceback : ex.StackTrace);

    public static byte[]? GetLuaScriptByKey(string key) => ToolScript.GetLuaScriptByKey(key);

    /// <summary>Sets a global of the environment.</summary>
    public void SetKey(string key, object value) => luaEnv[key] = value;
}
