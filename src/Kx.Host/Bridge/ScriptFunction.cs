
namespace Kx.Host.Bridge;

/// <summary>
/// A Lua function held by the host: a hook, a callback, a routine body. Calls are protected and run under the
/// state's instruction budget; a failure throws <see cref="ScriptException"/>. <see cref="Name"/> (the member it was
/// given to) names the call in budget errors.
/// </summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(ScriptState owner, nint l, int index, string name) : base(owner, l, index) => Name = name;

    /// <summary>The member this function was handed to ("KxMgr.onUpdate"), or "function".</summary>
    public string Name { get; }

    /// <summary>Calls the function with <paramref name="args"/>; its results as host values.</summary>
    public object?[] Call(params object?[] args)
    {
        var l = Owner.L;
        int top = LuaApi.lua_gettop(l);
        PushOn(l);
        foreach (var a in args)
        {
            Owner.Push(l, a);
        }

        try
        {
            Owner.Invoke(l, args.Length, -1, Name);
            int n = LuaApi.lua_gettop(l) - top;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = Owner.ToObject(l, top + 1 + i);
            }

            return results;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>
    /// Pushes the message handler and the function; the generated callbacks push their arguments and call
    /// <see cref="Invoke"/>. <paramref name="top"/> is the index just below the function (the handler's): the results
    /// start at <c>top + 1</c>, and <see cref="End"/> with it clears the call, handler included.
    /// </summary>
    public nint Begin(out int top)
    {
        var l = Owner.L;
        ScriptState.PushHandler(l);
        top = LuaApi.lua_gettop(l);
        PushOn(l);
        return l;
    }

    /// <summary>Runs the call set up by <see cref="Begin"/>; the results stay on the stack until <see cref="End"/>.</summary>
    public void Invoke(nint l, int nargs, int nresults) => Owner.InvokeAboveHandler(l, nargs, nresults, Name);

    /// <summary>Clears what <see cref="Begin"/> and the call left on the stack.</summary>
    public void End(nint l, int top) => LuaApi.lua_settop(l, top - 1);

    public ScriptState State => Owner;
}
