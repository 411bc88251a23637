namespace Kx.Host.Bridge;

/// <summary>
/// What a debugger or a profiler asks of a state's Lua hook (see <see cref="ScriptState.Hooks"/>). Lua has one hook
/// per thread, a function with a mask: the state combines these events with the call budget's (the budget's count and
/// return hooks win while they are needed: a call over its budget is being stopped, a bound member's failure is being
/// raised) and sends them here.
/// </summary>
internal unsafe interface IScriptHooks
{
    /// <summary>
    /// The events wanted on <paramref name="thread"/> now: <see cref="LuaApi.MaskCall"/>, <see cref="LuaApi.MaskRet"/>,
    /// <see cref="LuaApi.MaskLine"/>, <see cref="LuaApi.MaskCount"/> (then every <paramref name="count"/> instructions);
    /// 0 for none. Called under the state's hook lock, on any thread (the watchdog's, a sampler's): quick, no Lua calls.
    /// </summary>
    public int MaskFor(nint thread, out int count);

    /// <summary>One hook event on <paramref name="l"/>: on the thread running the script, inside Lua's hook (further
    /// hooks are off on <paramref name="l"/> until it returns). Host code: allocations never fail here.</summary>
    public void OnHook(nint l, LuaDebug* ar);

    /// <summary>A script error that reached a call from the host, seen by Lua's message handler while the stack is
    /// still the error's.</summary>
    public void OnUncaughtError(nint l);
}
