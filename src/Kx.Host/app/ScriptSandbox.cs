using System.Reflection;
using System.Text;
using NLua;
using KeraLuaState = KeraLua.Lua;

namespace Kx.Host;

/// <summary>
/// Builds the Lua state the scripts run in. The scripts reach the CLR only through the types of
/// <see cref="OstraCustomExport"/> and the objects the host hands them. Taken away: NLua's <c>luanet</c> table (no
/// type import, no assembly loading), the members that lead to reflection (<c>GetType</c>, a delegate's
/// <c>Method</c>/<c>Target</c> and the like), any value whose type is a reflection, runtime or bridge type (an
/// object's member and a method's results are checked on the way out; the type tokens made by <c>typeof</c> can be
/// passed to host members but not inspected), <c>os.execute</c>, <c>io.popen</c>,
/// <c>package.loadlib</c>, the native-library searchers and the debug library (apart from <c>debug.traceback</c>);
/// <c>load</c>, <c>loadfile</c> and <c>dofile</c> take source text only,
/// which could undo all of this. Host script sources are loaded as text only, never as precompiled chunks.
/// </summary>
internal static class ScriptSandbox
{
    private const string SearchGlobal = "__kxhost_search";

    /// <summary>Guards object and type member access; runs while <c>luanet</c> and <c>debug</c> still exist.</summary>
    private const string Guard = """
        local reg = debug.getregistry()
        local getmetatable, type, error, select, rawget, tostring, find = getmetatable, type, error, select, rawget, tostring, string.find
        local blockedNames = {
          GetType = true, Method = true, Target = true, GetMethodInfo = true, GetInvocationList = true,
          DynamicInvoke = true, TargetSite = true, DeclaringType = true, ReflectedType = true,
          UnderlyingSystemType = true, Assembly = true, Module = true, MethodHandle = true, TypeHandle = true,
        }
        local blockedTypes = { '^System%.Reflection', '^System%.Runtime', '^System%.Type[,%s]', '^NLua%.', '^KeraLua%.' }
        local verdicts = setmetatable({}, { __mode = 'k' })
        local function allowed(v)
          if type(v) ~= 'userdata' then return true end
          local mt = getmetatable(v)
          if type(mt) ~= 'table' then return true end
          local ok = verdicts[mt]
          if ok == nil then
            ok = true
            local name = rawget(mt, '__name')
            if type(name) == 'string' then
              for i = 1, #blockedTypes do if find(name, blockedTypes[i]) then ok = false break end end
            end
            verdicts[mt] = ok
          end
          return ok
        end
        local function refuse(what) error("'" .. tostring(what) .. "' is not available to scripts", 3) end
        local function checked(...)
          for i = 1, select('#', ...) do
            if not allowed((select(i, ...))) then refuse('a reflection value') end
          end
          return ...
        end
        local wrapped = setmetatable({}, { __mode = 'k' })
        local function guard(v, key)
          local t = type(v)
          if t == 'function' then
            local w = wrapped[v]
            if w == nil then w = function(...) return checked(v(...)) end wrapped[v] = w end
            return w
          end
          if t == 'userdata' and not allowed(v) then refuse(key) end
          return v
        end
        local objectIndex = reg.luaNet_indexfunction
        reg.luaNet_indexfunction = function(obj, key)
          if blockedNames[key] or not allowed(obj) then refuse(key) end
          return guard(objectIndex(obj, key), key)
        end
        local class = reg.luaNet_class
        local classIndex = class.__index
        class.__index = function(cls, key)
          if blockedNames[key] then refuse(key) end
          return guard(classIndex(cls, key), key)
        end
        """;

    /// <summary>Installs the host searcher and removes what scripts must not have; runs last.</summary>
    private const string Seal = """
        local search = __kxhost_search
        __kxhost_search = nil
        local load, error = load, error
        luanet = nil
        package.loaded.luanet = nil
        os.execute = nil
        io.popen = nil
        package.loadlib = nil
        package.cpath = ''
        -- Lua's own searchers: 1 preload, 2 Lua files, 3 C libraries, 4 C all-in-one; keep the first two.
        package.searchers[4] = nil
        package.searchers[3] = nil
        table.insert(package.searchers, 2, function(name)
          local src, err = search(name)
          if err ~= nil then error(err, 0) end
          if src == nil then return "\n\tno host script '" .. name .. "'" end
          local chunk, loadErr = load(src, '@' .. name, 't')
          if chunk == nil then error(loadErr, 0) end
          return chunk, name
        end)
        debug = { traceback = debug.traceback }
        package.loaded.debug = debug
        -- Source text only: precompiled chunks are not checked by Lua and can break the interpreter's memory.
        local loadfile = loadfile
        _G.load = function(chunk, name, _, env) return load(chunk, name, 't', env) end
        _G.loadfile = function(file, _, env) return loadfile(file, 't', env) end
        _G.dofile = function(file)
          local chunk, err = loadfile(file, 't')
          if chunk == nil then error(err, 2) end
          return chunk()
        end
        """;

    /// <summary>
    /// A sealed state with the export list published. <paramref name="loader"/> answers a module name with its
    /// source bytes or null; an exception it throws becomes the Lua error of the <c>require</c>.
    /// </summary>
    public static Lua Create(Func<string, byte[]?> loader, IEnumerable<(string Name, object Instance)> instances,
        out KeraLua.LuaFunction searcher)
    {
        var lua = new Lua(openLibs: true);
        lua.State.Encoding = Encoding.UTF8;
        lua.DoString(Guard, "sandbox");
        var imports = new StringBuilder();
        foreach (var asm in OstraCustomExport.LuaCallAssembly.Concat(OstraCustomExport.lua_call_host).Select(t => t.Assembly).Distinct())
        {
            imports.Append("luanet.load_assembly('").Append(asm.GetName().Name).Append("')\n");
        }

        foreach (var t in OstraCustomExport.LuaCallAssembly.Concat(OstraCustomExport.lua_call_host))
        {
            imports.Append(t.Name).Append(" = luanet.import_type('").Append(t.FullName).Append("')\n");
        }

        lua.DoString(imports.ToString(), "exports");
        lua.RegisterFunction("typeof", typeof(ScriptSandbox).GetMethod(nameof(TypeOf), BindingFlags.NonPublic | BindingFlags.Static));
        foreach (var (name, instance) in instances)
        {
            lua[name] = instance;
        }

        searcher = state => Search(KeraLuaState.FromIntPtr(state), loader);
        lua.State.PushCFunction(searcher);
        lua.State.SetGlobal(SearchGlobal);
        lua.DoString(Seal, "sandbox");
        return lua;
    }

    /// <summary>
    /// <c>typeof(Text)</c>: the type behind an exported type global, for members that take a type
    /// (<c>obj:Get(typeof(Text))</c>). The value is opaque to scripts: its members are refused like any reflection value.
    /// </summary>
    private static Type TypeOf(ProxyType exported) => exported.UnderlyingSystemType;

    private static int Search(KeraLuaState state, Func<string, byte[]?> loader)
    {
        var name = state.ToString(1, false) ?? "";
        try
        {
            var bytes = loader(name);
            if (bytes is null) { state.PushNil(); return 1; }
            state.PushBuffer(bytes);
            return 1;
        }
        catch (Exception ex)
        {
            // Never let a managed exception cross the native frame; the Lua side raises it as a script error.
            state.PushNil();
            state.PushString(ex.Message);
            return 2;
        }
    }
}
