using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Bridge;
using Kx.Host.Util;

namespace Kx.Host.Core;

/// <summary>
/// The lock-down of every script state, on top of the bindings (which reach only the export list): an
/// instruction-count hook on every thread (see <see cref="ScriptLimits"/>); <c>io</c> and <c>os</c> file access only
/// inside <see cref="ScriptFolders"/>; <c>os.exit</c> asks the world to quit (its normal quit steps run);
/// <c>os.getenv</c> sees no variables; no <c>os.execute</c>, <c>os.tmpname</c>, <c>io.popen</c>, <c>io.tmpfile</c>,
/// <c>package.loadlib</c> or native searchers; <c>load</c>, <c>loadfile</c>, <c>dofile</c> and every module searcher
/// take source text only (a precompiled chunk is not checked by Lua and can break the interpreter's memory); the
/// debug library is gone but for <c>debug.traceback</c>.
/// </summary>
internal static unsafe class ScriptSandbox
{
    private const string SealSource = """
        local tick, checkPath, quit, search, enter, leave, takeHook, takeFailure, modulePath = ...
        local load, loadfile, error, type, select, pack, unpack = load, loadfile, error, type, select, table.pack, table.unpack
        local sethook, traceback = debug.sethook, debug.traceback

        -- Budget: every thread has this hook registered but switched off; the host's watchdog switches it on (every
        -- instruction) for a call over its budget, and it stays on until the error has left the script, so a pcall
        -- inside cannot keep a runaway loop going. Resumed coroutines are announced so they are hooked too.
        -- The same hook raises a bound member's failure as the member returns (see ScriptState.RaiseOnReturn).
        local function hook(event)
          if event == 'return' then
            local message, level = takeFailure()
            if message ~= nil then error(message, level) end
            return
          end
          local over = tick()
          if over then error(over, 2) end
        end
        sethook(hook, '', 1000000)
        takeHook(nil, hook)
        local create, resume = coroutine.create, coroutine.resume
        coroutine.create = function(f)
          local co = create(f)
          sethook(co, hook, '', 1000000)
          takeHook(co)
          return co
        end
        coroutine.resume = function(co, ...)
          enter(co)
          local r = pack(resume(co, ...))
          leave()
          return unpack(r, 1, r.n)
        end
        coroutine.wrap = function(f)
          local co = coroutine.create(f)
          return function(...)
            local r = pack(coroutine.resume(co, ...))
            if not r[1] then error(r[2], 2) end
            return unpack(r, 2, r.n)
          end
        end

        -- Files: only inside the allowed folders.
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        local function allowed(p, write)
          if type(p) ~= 'string' then error('a file path must be a string', 3) end
          local full, err = checkPath(p, write)
          if full == nil then error(err, 3) end
          return full
        end
        io.open = function(p, mode)
          mode = mode or 'r'
          if type(p) ~= 'string' or type(mode) ~= 'string' then error('io.open expects a path and a mode', 2) end
          local full, err = checkPath(p, mode:find('[wa+]') ~= nil)
          if full == nil then return nil, err end
          return open(full, mode)
        end
        io.lines = function(p, ...)
          if p == nil then return lines() end
          return lines(allowed(p, false), ...)
        end
        io.input = function(f)
          if type(f) == 'string' then return input(allowed(f, false)) end
          return input(f)
        end
        io.output = function(f)
          if type(f) == 'string' then return output(allowed(f, true)) end
          return output(f)
        end
        io.popen, io.tmpfile = nil, nil
        os.remove = function(p)
          local full, err = checkPath(p, true)
          if full == nil then return nil, err end
          return remove(full)
        end
        os.rename = function(a, b)
          local fa, ea = checkPath(a, true)
          if fa == nil then return nil, ea end
          local fb, eb = checkPath(b, true)
          if fb == nil then return nil, eb end
          return rename(fa, fb)
        end
        os.execute, os.tmpname = nil, nil
        os.getenv = function() return nil end
        os.exit = function() quit() end

        -- Source text only, on every path.
        _G.load = function(chunk, name, _, ...)
          if select('#', ...) > 0 then return load(chunk, name, 't', ...) end
          return load(chunk, name, 't')
        end
        local function loadText(p, ...)
          if select('#', ...) > 0 then return loadfile(allowed(p, false), 't', ...) end
          return loadfile(allowed(p, false), 't')
        end
        _G.loadfile = function(p, _, ...) return loadText(p, ...) end
        _G.dofile = function(p)
          local chunk, err = loadText(p)
          if chunk == nil then error(err, 2) end
          return chunk()
        end
        local searchpath, preload = package.searchpath, package.searchers[1]
        package.loadlib = nil
        package.cpath = ''
        package.path = modulePath
        package.searchers = {
          preload,
          function(name)
            local src, err = search(name)
            if err ~= nil then error(err, 0) end
            if src == nil then return "\n\tno host script '" .. name .. "'" end
            local chunk, loadErr = load(src, '@' .. name, 't')
            if chunk == nil then error(loadErr, 0) end
            return chunk, name
          end,
          function(name)
            local file, err = searchpath(name, package.path)
            if file == nil then return err end
            local full, why = checkPath(file, false)
            if full == nil then return '\n\t' .. why end
            local chunk, loadErr = loadfile(full, 't')
            if chunk == nil then error(loadErr, 0) end
            return chunk, full
          end,
        }
        debug = { traceback = traceback }
        package.loaded.debug = debug
        """;

    /// <summary>
    /// A state for <paramref name="world"/>: limits from its launch settings, files in <paramref name="folders"/> (by
    /// default the game's, see <see cref="GameFolders"/>), its services published, modules from <paramref name="loader"/>,
    /// then Lua files in <paramref name="moduleFolders"/>, or else in the state's folders.
    /// </summary>
    public static ScriptState NewState(Func<string, byte[]?> loader, World world, ScriptLimits? defaults = null,
        IReadOnlyList<string>? moduleFolders = null, ScriptFolders? folders = null)
    {
        folders ??= GameFolders(world, moduleFolders);
        var state = new ScriptState(ScriptLimits.FromSettings(k => world.App.GetSetting(k), defaults), loader, folders);
        if (moduleFolders is not null)
        {
            SetModuleFolders(state, moduleFolders);
        }

        foreach (var (name, instance) in OstraCustomExport.Services(world))
        {
            state[name] = instance;
        }

        return state;
    }

    /// <summary>
    /// The game's folders: its private folder (read and write; relative paths start there), the built-in content
    /// and <paramref name="moduleFolders"/> (read only). The rest of the persistent folder — the services' databases
    /// and queues, the logs, the preferences file, the installation id, the demo services' data — is the host's, and so
    /// are the folders beside it (see <see cref="HostOwned"/>): no script reaches them, not even through a link or a
    /// root that holds them.
    /// </summary>
    public static ScriptFolders GameFolders(World world, IReadOnlyList<string>? moduleFolders = null)
    {
        var persistent = world.App.PersistentDataPath;
        try { GameUtils.EnsurePrivateFolder(persistent); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The scripts' private folder cannot be made: " + ex.Message);
        }

        return new ScriptFolders([GameUtils.PrivateFolderIn(persistent)], [BuiltIn.Root, .. moduleFolders ?? []],
            HostOwned(world.App));
    }

    /// <summary>
    /// The host's own folders, which no script root reaches even where it holds them: the persistent folder (a root
    /// carved out of it, the private folder, stays a root), the store's folder and the demo publisher's ledger beside it.
    /// </summary>
    public static string[] HostOwned(AppState app) =>
        [app.PersistentDataPath, app.StoreDataPath, AppState.BesidePersistent(app.PersistentDataPath, "publisher")];

    public static void Seal(ScriptState s)
    {
        var l = s.L;
        if (s.Load(SealSource, "=sandbox") != LuaApi.Ok)
        {
            throw new ScriptException(ScriptState.PopMessage(l));
        }

        s.PushFunction(l, &ScriptState.Tick);
        s.PushFunction(l, &CheckPath);
        s.PushFunction(l, &Quit);
        s.PushFunction(l, &Search);
        s.PushFunction(l, &ScriptState.EnterThread);
        s.PushFunction(l, &ScriptState.LeaveThread);
        s.PushFunction(l, &TakeHook);
        s.PushFunction(l, &ScriptState.TakeFailure);
        ScriptState.PushString(l, ModulePath([.. s.Folders.ReadWrite, .. s.Folders.ReadOnly]));
        if (LuaApi.PCall(l, 9, 0) != LuaApi.Ok)
        {
            throw new ScriptException(ScriptState.PopMessage(l));
        }
    }

    /// <summary>
    /// Lua's file searcher looks in <paramref name="folders"/> only: never the working folder, Lua's installation
    /// folders or what LUA_PATH says, so no file outside them is loaded or named in a module-not-found message.
    /// </summary>
    public static void SetModuleFolders(ScriptState s, IEnumerable<string> folders)
    {
        var l = s.L;
        int top = LuaApi.lua_gettop(l);
        fixed (byte* package = "package"u8, path = "path"u8)
        {
            if (LuaApi.lua_getglobal(l, package) == LuaApi.TTable)
            {
                ScriptState.PushString(l, ModulePath(folders));
                LuaApi.lua_setfield(l, -2, path);
            }
        }

        LuaApi.lua_settop(l, top);
    }

    /// <summary>
    /// <c>package.path</c> for <paramref name="folders"/>: "F/?.lua;F/?/init.lua" each, absolute; a folder whose name
    /// holds ';' or '?' (which would change the templates) is left out.
    /// </summary>
    internal static string ModulePath(IEnumerable<string> folders) => string.Join(';', folders
        .Select(Path.GetFullPath)
        .Where(f => !f.Contains(';') && !f.Contains('?'))
        .SelectMany(f => new[] { Path.Combine(f, "?.lua"), Path.Combine(f, "?", "init.lua") }));

    /// <summary>Keeps the hook just registered for a thread (the caller's, or the coroutine given) and switches it off.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeHook(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            var thread = LuaApi.lua_tothread(l, 1);
            s.TakeHook(thread != 0 ? thread : l);
            if (LuaApi.lua_type(l, 2) == LuaApi.TFunction)
            {
                s.KeepLuaHook(l, 2);
            }
        }
        catch (Exception ex)
        {
            Log.Error("script budget hook: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckPath(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            var path = Arg.String(l, 1, "io", 1) ?? "";
            var full = s.Folders.Check(path, LuaApi.lua_toboolean(l, 2) != 0, out var reason);
            if (full is null)
            {
                LuaApi.lua_pushnil(l);
                ScriptState.PushString(l, reason);
                return 2;
            }

            ScriptState.PushString(l, full);
            return 1;
        }
        catch (Exception ex)
        {
            LuaApi.lua_pushnil(l);
            ScriptState.PushString(l, ex.Message);
            return 2;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Quit(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            World.CurrentOrNull?.Quit();
        }
        catch (Exception ex)
        {
            Log.Error("os.exit: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    /// <summary>The host searcher: the state's loader answers a module name with source bytes, nothing, or a failure.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            var name = ScriptState.ToText(l, 1) ?? "";
            var bytes = s.Loader?.Invoke(name);
            if (bytes is null)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }

            fixed (byte* b = bytes)
            {
                LuaApi.lua_pushlstring(l, b, (nuint)bytes.Length);
            }

            return 1;
        }
        catch (Exception ex)
        {
            LuaApi.lua_pushnil(l);
            ScriptState.PushString(l, ex.Message);
            return 2;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }
}
