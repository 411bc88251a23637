using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.DevLoop;

namespace Kx.Host.Core;

/// <summary>
/// The script host: owns the Lua state (never closed; it ends with the process), publishes the root manager as
/// the global <c>kxHost</c>, and finds every <c>require</c>d module first in the private folder
/// (<see cref="LoadFromPersistentPath"/>), then among the built-in resources (<see cref="LoadFromResource"/>);
/// when neither has it, Lua's own searchers go on. Main thread only.
/// </summary>
public sealed class LuaMgr
{
    private readonly KxMgr mgr;
    private readonly ScriptState luaEnv;

    public LuaMgr(KxMgr mgr)
    {
        this.mgr = mgr;
        luaEnv = ScriptSandbox.NewState(HostLoader, World.Current);
        luaEnv["kxHost"] = mgr;
    }

    /// <summary>The Lua state (host code and tests run chunks and read globals through it).</summary>
    internal ScriptState Env => luaEnv;

    /// <summary>Runs Lua source in the global environment under the chunk name "chunk"; errors are logged, never thrown.</summary>
    public void SafeDoString(string scriptContent)
    {
        try { luaEnv.DoString(scriptContent, "chunk"); }
        catch (Exception ex) { XDebug.LogException(ex); }
    }

    /// <summary>
    /// Turns a Lua function into a routine the root manager (or any behaviour) can run:
    /// <c>kxHost:StartRoutine(kxHost.luaMgr:Routine(function() ... coroutine.yield(0.5) ... end))</c>.
    /// </summary>
    public LuaRoutine Routine(ScriptFunction body) => new(luaEnv, body);

    /// <summary>The quit step: the Lua state stays open until the process ends, unless the game is being relaunched
    /// in the same process (then the next world has a state of its own and this one is closed).</summary>
    public void OnQuit()
    {
        if (Relaunch.IsPending)
        {
            luaEnv.Dispose();
        }
    }

    // A watch session's folder comes first (kxhost --watch), then the private folder, then the built-in scripts.
    private byte[]? HostLoader(string fileName) =>
        DevSession.Current?.Load(fileName) ?? FromPrivateFolder(fileName) ?? LoadFromResource(fileName);

    // Inside a script's require the private folder's copy is a file the script names: one that a module name leads out
    // of the script's folders with (a leading "../") is not there for it, and the built-in copy is looked for.
    private byte[]? FromPrivateFolder(string fileName)
    {
        try
        {
            return LoadFromPersistentPath(fileName);
        }
        catch (ScriptFileRefusedException)
        {
            return null;
        }
    }

    /// <summary>The module's source from the private folder (<see cref="KxMgr.UrlLua"/>), or null.</summary>
    public byte[]? LoadFromPersistentPath(string fileName) => LoadFileDirectly(fileName, KxMgr.Ins?.UrlLua ?? mgr.UrlLua);

    /// <summary>
    /// The module's source from <paramref name="folderPath"/> under its private-folder name (see
    /// <see cref="PrivateFileName"/>) + ".lua", or null when there is no such file or it cannot be read. Called by a
    /// script, the file must lie in its folders (see <see cref="ScriptFileAccess"/>).
    /// </summary>
    public byte[]? LoadFileDirectly(string fileName, string folderPath)
    {
        var path = ScriptFileAccess.Check("LuaMgr.LoadFileDirectly", folderPath + PrivateFileName(fileName) + ".lua", write: false);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex)
        {
            XDebug.LogError("Error load file: " + fileName);
            XDebug.LogException(ex);
            return null;
        }
    }

    /// <summary>The module's source from the built-in resource "a/b/c.lua" for "a.b.c", or null.</summary>
    public byte[]? LoadFromResource(string fileName)
    {
        try { return BuiltIn.TryReadBytes(fileName.Replace('.', '/') + ".lua"); }
        catch (Exception ex)
        {
            XDebug.Log(string.Format("Can't file resource: {0} {1}", fileName, ex));
            return null;
        }
    }

    /// <summary>
    /// A module name as stored in the private folder: characters 0–2 unchanged, character 3 always "/", and from
    /// character 4 on every "." a backslash ("lua.client.core.main.Main" → "lua/client\core\main\Main").
    /// Names shorter than four characters have no such file name and are refused.
    /// </summary>
    public static string PrivateFileName(string moduleName)
    {
        if (moduleName.Length < 4)
        {
            throw new ArgumentException($"module name '{moduleName}' is shorter than four characters and has no private-folder file name");
        }

        var chars = moduleName.ToCharArray();
        chars[3] = '/';
        for (int i = 4; i < chars.Length; i++)
        {
            if (chars[i] == '.')
            {
                chars[i] = '\\';
            }
        }

        return new string(chars);
    }
}
