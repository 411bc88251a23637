/*
 * Builds and locks down the Lua states that scripts run in. NewState settles the folders, hands
 * limits, loader and folders to a ScriptState, and publishes the world's services in it as
 * globals. Seal compiles the Lua chunk SealSource and runs it with nine arguments, after which the
 * library functions it replaced call back into the unmanaged methods here. Those callbacks find
 * their state again through ScriptState.Of and share its Folders and Loader, so file access and
 * module loading follow what the state was built with. Each of them turns a managed exception into
 * a Lua result, a raise on return or a log entry.
 */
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
/// inside <see cref="ScriptFolders"/>; <c>os.exit(code)</c> asks the world to quit (its normal quit steps run) with
/// that exit status; the host's standard input reads as an empty file;
/// <c>os.getenv</c> sees no variables; no <c>os.execute</c>, <c>os.tmpname</c>, <c>io.popen</c>, <c>io.tmpfile</c>,
/// <c>package.loadlib</c> or native searchers; <c>load</c>, <c>loadfile</c>, <c>dofile</c> and every module searcher
/// take source text only (a precompiled chunk is not checked by Lua and can break the interpreter's memory); the
/// debug library is gone but for <c>debug.traceback</c>.
/// </summary>
internal static unsafe class ScriptSandbox
{
    /// <summary>
    /// The names on the first line take Seal's nine pushed values in that order. Library functions
    /// are copied into locals before anything is replaced, so the wrappers keep working on the
    /// library's own versions when a script later overwrites a global. Short table operations go to
    /// the C library and long ones loop in Lua, where the instruction hook can reach them. For
    /// example, inserting at position 1 of a plain table with 5000 elements gives e = 5001 and p =
    /// 1; e - p is 5000, over LongLoop's 4096, so the Lua loop shifts the elements.
    /// </summary>
    private const string SealSource = """
        local tick, checkPath, quit, search, enter, leave, takeHook, takeFailure, modulePath = ...
        local load, loadfile, error, type, select, pack, unpack = load, loadfile, error, type, select, table.pack, table.unpack
        local sethook, traceback, getinfo, getmt = debug.sethook, debug.traceback, debug.getinfo, debug.getmetatable
        local rawget, rawlen, tonumber, tointeger, ult, format = rawget, rawlen, tonumber, math.tointeger, math.ult, string.format
        local find, sub, concat, tostring, maxinteger = string.find, string.sub, table.concat, tostring, math.maxinteger

        -- Budget: every thread has this hook registered but switched off; the host's watchdog switches it on (every
        -- instruction) for a call over its budget, and it stays on until the error has left the script, so a pcall
        -- inside cannot keep a runaway loop going. Resumed coroutines are announced so they are hooked too.
        -- The same hook raises a bound member's failure as the member returns (see ScriptState.RaiseOnReturn).
        local function hook(event)
          if event == 'return' then
            local failed, message, level = takeFailure()
            if failed then error(message, level) end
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

        -- Library loops whose length a script chooses (a range, a length from __len) run
        -- in the C library while short and in Lua once long, where the budget reaches them; the arguments are checked
        -- here first, with the library's own messages. A sort compares in Lua (a comparator of Lua's) unless the array
        -- is short and holds numbers and short strings only: one comparison of two long strings takes milliseconds.
        local LongLoop, ShortSort, ShortString = 4096, 65536, 1024
        local tinsert, tremove, tmove, sort, pcall = table.insert, table.remove, table.move, table.sort, pcall
        local function typename(v, given)
          if not given then return 'no value' end
          local mt = getmt(v)
          local name = mt and rawget(mt, '__name')
          if type(name) == 'string' then return name end
          return type(v)
        end
        -- luaL_argerror, for a library function 'level' frames above (the name as its caller wrote it, as there)
        local function bad(level, arg, fname, msg)
          local ar = getinfo(level + 1, 'n')
          local name = ar and ar.name
          if ar and ar.namewhat == 'method' then
            arg = arg - 1
            if arg == 0 then error(format("calling '%s' on bad self (%s)", name, msg), level + 2) end
          end
          error(format("bad argument #%d to '%s' (%s)", arg, name or fname, msg), level + 2)
        end
        local function checktab(level, v, given, arg, fname, r, w, l)
          if type(v) == 'table' then return end
          local mt = given and getmt(v)
          if mt and (not r or rawget(mt, '__index') ~= nil) and (not w or rawget(mt, '__newindex') ~= nil)
              and (not l or rawget(mt, '__len') ~= nil) then
            return
          end
          bad(level + 1, arg, fname, 'table expected, got ' .. typename(v, given))
        end
        local function checkint(level, v, given, arg, fname)
          local i = tointeger(v)
          if i ~= nil then return i end
          if given and tonumber(v) ~= nil then bad(level + 1, arg, fname, 'number has no integer representation') end
          bad(level + 1, arg, fname, 'number expected, got ' .. typename(v, given))
        end
        local function length(level, t)
          local i = tointeger(#t)
          if i == nil then error('object length is not an integer', level + 2) end
          return i
        end
        -- a table whose # is its raw border (no __len of its own)
        local function plain(t)
          local mt = type(t) == 'table' and getmt(t)
          return mt == nil or (mt ~= false and rawget(mt, '__len') == nil)
        end
        table.insert = function(...)
          -- appending to a table takes no loop: straight to the library
          if select('#', ...) == 2 and type((...)) == 'table' then return tinsert(...) end
          local nargs = select('#', ...)
          local t, pos, v = ...
          checktab(1, t, nargs >= 1, 1, 'table.insert', true, true, true)
          local raw = plain(t)
          if raw and nargs == 2 then return tinsert(t, pos) end
          local e = (raw and rawlen(t) or length(1, t)) + 1
          if nargs == 2 then
            t[e] = pos
            return
          end
          if nargs ~= 3 then error("wrong number of arguments to 'insert'", 2) end
          local p = checkint(1, pos, true, 2, 'table.insert')
          if not ult(p - 1, e) then bad(1, 2, 'table.insert', 'position out of bounds') end
          if raw and e - p <= LongLoop then return tinsert(t, p, v) end
          for i = e, p + 1, -1 do t[i] = t[i - 1] end
          t[p] = v
        end
        table.remove = function(...)
          -- removing the last element takes no loop
          if select('#', ...) == 1 and type((...)) == 'table' then return tremove(...) end
          local nargs = select('#', ...)
          local t, pos = ...
          checktab(1, t, nargs >= 1, 1, 'table.remove', true, true, true)
          local raw = plain(t)
          local size = raw and rawlen(t) or length(1, t)
          local p = size
          if pos ~= nil then p = checkint(1, pos, true, 2, 'table.remove') end
          if p ~= size and not (ult(p - 1, size) or p - 1 == size) then
            bad(1, 2, 'table.remove', 'position out of bounds')
          end
          if raw and size - p <= LongLoop then return tremove(t, p) end
          local removed = t[p]
          while p < size do
            t[p] = t[p + 1]
            p = p + 1
          end
          t[p] = nil
          return removed
        end
        table.move = function(...)
          local nargs = select('#', ...)
          local a1, f, e, t, a2 = ...
          local ff = checkint(1, f, nargs >= 2, 2, 'table.move')
          local ee = checkint(1, e, nargs >= 3, 3, 'table.move')
          local tt = checkint(1, t, nargs >= 4, 4, 'table.move')
          local dest, destArg = a1, 1
          if a2 ~= nil then dest, destArg = a2, 5 end
          checktab(1, a1, nargs >= 1, 1, 'table.move', true, false, false)
          checktab(1, dest, true, destArg, 'table.move', false, true, false)
          if ee < ff then return dest end
          if not (ff > 0 or ee < maxinteger + ff) then bad(1, 3, 'table.move', 'too many elements to move') end
          local n = ee - ff + 1
          if tt > maxinteger - n + 1 then bad(1, 4, 'table.move', 'destination wrap around') end
          if n <= LongLoop then return tmove(a1, ff, ee, tt, a2) end
          if tt > ee or tt <= ff or (destArg == 5 and not (a1 == dest)) then
            for i = 0, n - 1 do dest[tt + i] = a1[ff + i] end
          else
            for i = n - 1, 0, -1 do dest[tt + i] = a1[ff + i] end
          end
          return dest
        end
        -- an error a library function raised: one it raised itself names its caller's line (the script's), as it
        -- would have called directly; others (from a comparator, a metamethod) go on unchanged
        local function relay(err)
          if type(err) == 'string' then
            local _, e = find(err, '^sandbox:%d+: ')
            if e ~= nil then error(sub(err, e + 1), 3) end
          end
          error(err, 0)
        end
        -- sort called from a line of this chunk, so that what it raises itself carries this chunk's name for relay
        local function sortHere(t, comp)
          sort(t, comp)
        end
        local function objtypename(v)
          local mt = (type(v) == 'table' or type(v) == 'userdata') and getmt(v)
          local name = mt and rawget(mt, '__name')
          if type(name) == 'string' then return name end
          return type(v)
        end
        -- Lua's '<' with its own messages for values it cannot compare
        local function lessThan(a, b)
          local ta, tb = type(a), type(b)
          if ta == tb and (ta == 'number' or ta == 'string') then return a < b end
          local ma, mb = getmt(a), getmt(b)
          if (ma and rawget(ma, '__lt') ~= nil) or (mb and rawget(mb, '__lt') ~= nil) then return a < b end
          local na, nb = objtypename(a), objtypename(b)
          if na == nb then error('attempt to compare two ' .. na .. ' values', 0) end
          error('attempt to compare ' .. na .. ' with ' .. nb, 0)
        end
        local function short(t, n)
          if n > ShortSort or getmt(t) ~= nil then return false end
          for i = 1, n do
            local v = rawget(t, i)
            local tv = type(v)
            if tv == 'string' then
              if #v > ShortString then return false end
            elseif tv ~= 'number' then
              return false
            end
          end
          return true
        end
        table.sort = function(...)
          local nargs = select('#', ...)
          local t, comp = ...
          checktab(1, t, nargs >= 1, 1, 'table.sort', true, true, true)
          local raw = plain(t)
          if raw then
            local n = rawlen(t)
            if n <= 1 then return end
            if n >= 0x7fffffff then bad(1, 1, 'table.sort', 'array too big') end
            if comp ~= nil and type(comp) ~= 'function' then
              bad(1, 2, 'table.sort', 'function expected, got ' .. typename(comp, true))
            end
            if comp == nil and short(t, n) then
              local ok, err = pcall(sortHere, t)
              if not ok then relay(err) end
              return
            end
          end
          if comp == nil then
            comp = lessThan
          elseif type(comp) == 'function' and getinfo(comp, 'S').what == 'C' then
            local c = comp
            comp = function(a, b) return c(a, b) end
          end
          -- The library's own errors ("invalid order function for sorting") name the line that called sort.
          local ok, err = pcall(sortHere, t, comp)
          if not ok then relay(err) end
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
        io.popen = nil
        -- The file metatable is the io library's: a __gc put there would run, hooks off, for every file collected.
        rawset(getmt(io.stdout), '__metatable', false)
        -- The host's standard input is not the scripts': reading it would wait for ever. They read an empty file.
        local empty = io.tmpfile()
        io.input(empty)
        io.stdin = empty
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
        os.execute, os.tmpname, io.tmpfile = nil, nil, nil
        os.getenv = function() return nil end
        os.exit = quit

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
        -- package.searchpath, looking only at files the scripts may read (in Lua: a long path is a long loop)
        local function replace(s, what, with)
          local out, at = {}, 1
          while true do
            local i, j = find(s, what, at, true)
            if i == nil then break end
            out[#out + 1] = sub(s, at, i - 1)
            out[#out + 1] = with
            at = j + 1
          end
          out[#out + 1] = sub(s, at)
          return concat(out)
        end
        local function isstring(v) return type(v) == 'string' or type(v) == 'number' end
        local function searchpath(...)
          local nargs = select('#', ...)
          local name, path, sep, rep = ...
          if not isstring(name) then bad(1, 1, 'package.searchpath', 'string expected, got ' .. typename(name, nargs >= 1)) end
          if not isstring(path) then bad(1, 2, 'package.searchpath', 'string expected, got ' .. typename(path, nargs >= 2)) end
          if sep ~= nil and not isstring(sep) then bad(1, 3, 'package.searchpath', 'string expected, got ' .. typename(sep, true)) end
          if rep ~= nil and not isstring(rep) then bad(1, 4, 'package.searchpath', 'string expected, got ' .. typename(rep, true)) end
          sep, rep = tostring(sep or '.'), tostring(rep or '/')
          name, path = tostring(name), tostring(path)
          if sep ~= '' and find(name, sep, 1, true) then name = replace(name, sep, rep) end
          local names = replace(path, '?', name)
          local at = 1
          while at <= #names + 1 do
            local stop = find(names, ';', at, true) or #names + 1
            local file = sub(names, at, stop - 1)
            local full = file ~= '' and checkPath(file, false)
            if full then
              local f = open(full, 'r')
              if f then
                f:close()
                return file
              end
            end
            at = stop + 1
          end
          return nil, "no file '" .. replace(names, ';', "'\n\tno file '") .. "'"
        end
        package.searchpath = searchpath
        local preload = package.searchers[1]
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
        // Explicit folders are used as they are: moduleFolders is then not added to what the state
        // may read and only shapes the module path below, so the caller has to include those
        // folders itself.
        folders ??= GameFolders(world, moduleFolders);
        // The settings lookup is passed as a function, so the limits come from this world's
        // settings with the given defaults beside them. Loader and folders belong to the state
        // from here on: Search calls the one, CheckPath asks the other.
        var state = new ScriptState(ScriptLimits.FromSettings(k => world.App.GetSetting(k), defaults), loader, folders);
        // Null and an empty list differ. Null leaves the module path that Seal's chunk assigns
        // over the state's folders; an empty list sets an empty path, so the file searcher finds
        // nothing and only preloaded modules and the loader remain.
        if (moduleFolders is not null)
        {
            SetModuleFolders(state, moduleFolders);
        }

        // The globals are named after the service types, such as Clock and Input, but hold this
        // world's instances. A state therefore stays tied to the world it was made for, and a new
        // world needs a new state.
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
        // The private folder is made before the folder rules are built on it. Only I/O and access
        // failures are tolerated here; any other exception reaches the caller and no state is
        // built.
        try { GameUtils.EnsurePrivateFolder(persistent); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A warning is enough because the rest does not depend on the folder: the state can
            // still be built and scripts can still be loaded from the built-in content.
            Log.Warning("The scripts' private folder cannot be made: " + ex.Message);
        }

        // The first list is read and write, the second read only, the third the host's own. The
        // private folder lies inside the persistent folder, which is itself in the third list, so
        // it must be named as a root of its own to stay reachable. Without module folders the
        // read-only list holds just the built-in root.
        return new ScriptFolders([GameUtils.PrivateFolderIn(persistent)], [BuiltIn.Root, .. moduleFolders ?? []],
            HostOwned(world.App));
    }

    /// <summary>
    /// The host's own folders, which no script root reaches even where it holds them: the persistent folder (a root
    /// carved out of it, the private folder, stays a root), the store's folder and the demo publisher's ledger beside it.
    /// </summary>
    public static string[] HostOwned(AppState app) =>
        [app.PersistentDataPath, app.StoreDataPath, AppState.BesidePersistent(app.PersistentDataPath, "publisher")];

    /// <summary>
    /// Locks one state by running SealSource in it, and throws ScriptException when the chunk does
    /// not compile or run. The standard libraries, the full debug library included, must be open
    /// and the state's Folders set. It works once per state: the chunk replaces debug with a table
    /// holding only traceback, so a second run would fail at its first sethook call.
    /// </summary>
    public static void Seal(ScriptState s)
    {
        var l = s.L;
        // The leading '=' makes Lua use the name as it stands, so errors raised in the chunk begin
        // with "sandbox:" and a line number. The chunk's relay function matches exactly that
        // prefix to put the script's own position in its place, so the name and that pattern must
        // change together. On success the compiled function is left on the stack, under the
        // arguments pushed next.
        if (s.Load(SealSource, "=sandbox") != LuaApi.Ok)
        {
            // On a failed load the stack holds the error message instead of a function; PopMessage
            // takes it off and it becomes the exception's text.
            throw new ScriptException(ScriptState.PopMessage(l));
        }

        // The order of these pushes is the order of the names in the chunk's first line, and
        // nothing checks it: two swapped lines would hand the chunk the wrong function without an
        // error here. Adding a value means changing that line, the pushes and the argument count
        // of the call together.
        s.PushFunction(l, &ScriptState.Tick);
        s.PushFunction(l, &CheckPath);
        s.PushFunction(l, &Quit);
        s.PushFunction(l, &Search);
        s.PushFunction(l, &ScriptState.EnterThread);
        s.PushFunction(l, &ScriptState.LeaveThread);
        s.PushFunction(l, &TakeHook);
        s.PushFunction(l, &ScriptState.TakeFailure);
        // Writable folders come before read-only ones, so a module in the private folder is found
        // ahead of one with the same name in the built-in content. For a writable /p and a
        // read-only /b the string is "/p/?.lua;/p/?/init.lua;/b/?.lua;/b/?/init.lua".
        ScriptState.PushString(l, ModulePath([.. s.Folders.ReadWrite, .. s.Folders.ReadOnly]));
        // Nine arguments are the eight functions and the path string. With no results asked for, a
        // successful call consumes the function and its arguments and leaves the stack as it was
        // on entry.
        if (LuaApi.PCall(l, 9, 0) != LuaApi.Ok)
        {
            // The chunk may have stopped halfway, with some library functions replaced and others
            // not, so the failure is thrown rather than logged and the state is not to be given to
            // scripts.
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
        // The height is remembered because the number of values left below depends on the branch
        // taken; setting it back at the end clears the package value in either case.
        int top = LuaApi.lua_gettop(l);
        // Lua expects C strings ending in a zero byte. The compiler places one after a u8 literal,
        // just beyond the span's length, so the pinned pointers can be passed directly.
        fixed (byte* package = "package"u8, path = "path"u8)
        {
            // lua_getglobal returns the type of the value it pushed. When the global is not a
            // table, the path is left alone instead of indexing a value that may have no fields.
            if (LuaApi.lua_getglobal(l, package) == LuaApi.TTable)
            {
                ScriptState.PushString(l, ModulePath(folders));
                // The new path is on top and the package table just below it, hence index -2. The
                // call pops the string. The file searcher reads package.path on each require, so
                // the change applies from the next one.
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
        // The chunk calls this right after each sethook: once as takeHook(nil, hook) for the
        // thread it runs on, then as takeHook(co) for every coroutine made. The order matters,
        // since there must be a registered hook to keep.
        var s = ScriptState.Of(l);
        // HostEnter's result is handed back to HostLeave in the finally block, so the host section
        // ends on every way out, including after a caught exception. The other callbacks below
        // follow the same pattern.
        int prev = s.HostEnter();
        try
        {
            // lua_tothread gives 0 for anything that is not a coroutine, so the nil of the chunk's
            // first call selects the calling thread.
            var thread = LuaApi.lua_tothread(l, 1);
            s.TakeHook(thread != 0 ? thread : l);
            // Only the chunk's first call brings the hook function. The calls for coroutines pass
            // one argument, so the type at index 2 is not a function and the one already kept
            // stays.
            if (LuaApi.lua_type(l, 2) == LuaApi.TFunction)
            {
                s.KeepLuaHook(l, 2);
            }
        }
        catch (Exception ex)
        {
            // A managed exception must not leave a method that native code called, as that would
            // end the process, so it stops here and the script goes on.
            Log.Error("script budget hook: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    /// <summary>
    /// Answers checkPath(path, write) with the full path, or with nil and a reason. The Lua side
    /// decides what a refusal means: io.open, os.remove and os.rename return the pair to the
    /// script, while io.lines, io.input, io.output, loadfile and dofile raise the reason as an
    /// error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckPath(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            var path = Arg.String(l, 1, "io", 1) ?? "";
            // A missing second argument counts as false, which asks for reading. The chunk passes
            // true when an open mode contains w, a or +, so "r+" is checked as a write and "rb" as
            // a read.
            var full = s.Folders.Check(path, LuaApi.lua_toboolean(l, 2) != 0, out var reason);
            if (full is null)
            {
                // Lua takes results in the order they were pushed, so nil must go first and the
                // reason second; callers test the first value to tell a refusal.
                LuaApi.lua_pushnil(l);
                ScriptState.PushString(l, reason);
                return 2;
            }

            // The chunk's file functions open this returned path and not the text the script gave,
            // so the file that is opened is named by the path that was checked.
            ScriptState.PushString(l, full);
            return 1;
        }
        catch (Exception ex)
        {
            // A check that throws counts as a refusal: the script gets nil and the exception's
            // message in the same form as above, and the file operation does not take place.
            LuaApi.lua_pushnil(l);
            ScriptState.PushString(l, ex.Message);
            return 2;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    /// <summary>
    /// <c>os.exit([code])</c>: true or nothing is 0, false is 1, else an integer. The world quits after this frame with
    /// its quit steps and the application exits with the code (within its quit grace, whatever the scripts still do).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Quit(nint l)
    {
        // The chunk installs this directly as os.exit. Unlike the standard function it returns to
        // the script, which keeps running after the call, because the quit is only requested here.
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            // Booleans are handled first because they are not integers to OptInteger, which
            // supplies 0 when nothing is given. So os.exit() and os.exit(true) give 0,
            // os.exit(false) gives 1 and os.exit(3) gives 3. The unchecked cast keeps the low 32
            // bits of a larger number instead of throwing: 4294967297 becomes 1.
            int code = LuaApi.lua_type(l, 1) == LuaApi.TBoolean
                ? (LuaApi.lua_toboolean(l, 1) != 0 ? 0 : 1)
                : unchecked((int)ScriptState.OptInteger(l, 1, "os.exit", 0));
            // With no current world there is nothing to quit, so the request is dropped and the
            // call returns normally.
            if (World.CurrentOrNull is { } world)
            {
                ExitStatus.Request(world, code);
            }
        }
        catch (ScriptArgumentException ex)
        {
            // A wrong argument is the script's own mistake and has to surface there. The error is
            // recorded and the Lua hook raises it as this function returns, since neither a
            // managed exception nor a Lua error jump may cross the managed frames.
            s.RaiseOnReturn(l, ex.Message);
        }
        catch (Exception ex)
        {
            // Other failures lie on the host's side: they are logged, no quit is guaranteed, and
            // the script sees an ordinary return.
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
        // The three outcomes steer require. Source text is compiled as a text chunk named after
        // the module; a lone nil adds a "no host script" line and lets the file searcher try next;
        // nil with a message makes the chunk raise that message, which ends the require.
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            var name = ScriptState.ToText(l, 1) ?? "";
            // A state without a loader answers as if no module were found. For the host's own
            // state the loader is LuaMgr.HostLoader, which tries a watch session, the private
            // folder and the built-in resources in turn.
            var bytes = s.Loader?.Invoke(name);
            if (bytes is null)
            {
                // The single result leaves the chunk's err variable nil, which is how it tells
                // "not found" from "failed".
                LuaApi.lua_pushnil(l);
                return 1;
            }

            // Pinning an empty array gives a null pointer, which Lua accepts together with length
            // 0. An empty module file therefore loads as an empty chunk and is not reported as
            // missing.
            fixed (byte* b = bytes)
            {
                // Lua copies the bytes, so the array needs to stay pinned only for this call. The
                // length is passed explicitly, so the source needs no terminator and may contain
                // zero bytes.
                LuaApi.lua_pushlstring(l, b, (nuint)bytes.Length);
            }

            return 1;
        }
        catch (Exception ex)
        {
            LuaApi.lua_pushnil(l);
            // The second result stops the require instead of letting later searchers run. With no
            // watch session supplying it, require("abc") ends here: PrivateFileName throws for a
            // name under four characters, FromPrivateFolder catches only refusals, and the script
            // gets that exception's message.
            ScriptState.PushString(l, ex.Message);
            return 2;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }
}
