using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>
/// The debugger's own Lua thread of a state, where everything that may run code runs: the editor's expressions, the
/// bindings' getters of a host object being shown, breakpoint conditions. A thread of its own because Lua runs no
/// hooks on a thread inside its hook, so the held thread could not stop a runaway expression; here each call runs
/// under a budget of its own (<see cref="ScriptState.UnderOwnBudget"/>) and in protected mode.
/// </summary>
internal sealed unsafe class Evaluator : IDisposable
{
    // Helpers in Lua: a scope that reads a frame's locals, then its upvalues, then the globals (assignments go back the
    // same way, marked for the write-back); an expression, else a statement; indexing through the bindings.
    private const string HelpersSource = """
        local setmetatable, rawget, load = setmetatable, rawget, load
        local M = {}
        function M.env(locals, upvalues, globals)
          return setmetatable({}, {
            __index = function(_, k)
              local box = rawget(locals, k) or rawget(upvalues, k)
              if box ~= nil then return box[1] end
              return globals[k]
            end,
            __newindex = function(_, k, v)
              local box = rawget(locals, k) or rawget(upvalues, k)
              if box ~= nil then box[1] = v; box.dirty = true else globals[k] = v end
            end,
          })
        end
        function M.run(text, env)
          local f = load('return ' .. text, '=eval', 't', env)
          if f == nil then
            local err
            f, err = load(text, '=eval', 't', env)
            if f == nil then error(err, 0) end
          end
          return f()
        end
        function M.index(o, k) return o[k] end
        function M.newindex(o, k, v) o[k] = v end
        return M
        """;

    private readonly int threadRef, helpersRef;

    public Evaluator(ScriptState state)
    {
        State = state;
        var l = state.MainThread;
        Thread = LuaApi.lua_newthread(l);
        threadRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LoadHelpers();
        helpersRef = LuaApi.luaL_ref(Thread, LuaApi.RegistryIndex);
    }

    public ScriptState State { get; }

    /// <summary>The debugger's thread (anchored in the registry while this lives).</summary>
    public nint Thread { get; }

    private void LoadHelpers()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(HelpersSource);
        fixed (byte* b = bytes)
        fixed (byte* n = "=debugger\0"u8)
        fixed (byte* m = "t\0"u8)
        {
            if (LuaApi.luaL_loadbufferx(Thread, b, (nuint)bytes.Length, n, m) != LuaApi.Ok)
            {
                throw new ScriptException(ScriptState.PopMessage(Thread));
            }
        }

        Call(0, 1);
    }

    /// <summary>Anchors the value on top of the thread (popping it); the reference for <see cref="Drop"/>.</summary>
    public int Keep() => LuaApi.luaL_ref(Thread, LuaApi.RegistryIndex);

    public void Drop(int reference) => LuaApi.luaL_unref(Thread, LuaApi.RegistryIndex, reference);

    public void PushHelper(string name)
    {
        LuaApi.lua_rawgeti(Thread, LuaApi.RegistryIndex, helpersRef);
        ScriptState.PushString(Thread, name);
        LuaApi.lua_rawget(Thread, -2);
        LuaApi.lua_rotate(Thread, -2, 1);
        LuaApi.Pop(Thread, 1);
    }

    /// <summary>Calls the function below its arguments, protected and under its own budget; a Lua error throws
    /// <see cref="EvaluationException"/>.</summary>
    public void Call(int nargs, int nresults)
    {
        var e = Thread;
        int status = State.UnderOwnBudget(e, "debugger evaluation", () => LuaApi.lua_pcallk(e, nargs, nresults, 0, 0, 0));
        if (status != LuaApi.Ok)
        {
            throw new EvaluationException(ScriptState.PopMessage(e));
        }
    }

    /// <summary>Pushes obj[key] through the bindings (the object at <paramref name="obj"/>); false (nothing pushed)
    /// when the member cannot be read.</summary>
    public bool Index(int obj, string key)
    {
        PushHelper("index");
        LuaApi.lua_pushvalue(Thread, obj);
        ScriptState.PushString(Thread, key);
        return TryCall(2);
    }

    public bool Index(int obj, long key)
    {
        PushHelper("index");
        LuaApi.lua_pushvalue(Thread, obj);
        LuaApi.lua_pushinteger(Thread, key);
        return TryCall(2);
    }

    private bool TryCall(int nargs)
    {
        try
        {
            Call(nargs, 1);
            return true;
        }
        catch (EvaluationException)
        {
            return false;
        }
    }

    /// <summary>obj[name] = value through the bindings' setter; a refusal throws <see cref="EvaluationException"/>.</summary>
    public void SetMember(int obj, string name, int value)
    {
        PushHelper("newindex");
        LuaApi.lua_pushvalue(Thread, obj);
        ScriptState.PushString(Thread, name);
        LuaApi.lua_pushvalue(Thread, value);
        Call(3, 0);
    }

    public void Dispose()
    {
        if (State.IsDisposed)
        {
            return;
        }

        var l = State.MainThread;
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, helpersRef);
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, threadRef);
    }
}
