using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>
/// The hook events of the game's state for its debugger and its profiler together: the masks are combined (the
/// profiler's one-instruction count hook while a sample is armed), count events go to the profiler, the others to the
/// debugger. While the debugger holds the script, no events at all.
/// </summary>
internal sealed unsafe class ScriptHooks : IScriptHooks
{
    public ScriptDebugger? Debugger { get; set; }

    public ScriptProfiler? Profiler { get; set; }

    public int MaskFor(nint thread, out int count)
    {
        count = 0;
        int mask = 0;
        if (Debugger is { } d)
        {
            if (d.IsHolding)
            {
                return 0;
            }

            mask = d.MaskFor(thread, out _);
        }

        if (Profiler is { } p && p.MaskFor(thread, out int every) != 0)
        {
            mask |= LuaApi.MaskCount;
            count = every;
        }

        return mask;
    }

    public void OnHook(nint l, LuaDebug* ar)
    {
        if (ar->Event == LuaApi.HookCount)
        {
            if (Profiler is { } p)
            {
                p.OnSample(l);
            }
            else
            {
                Debugger?.State?.Rehook(l);
            }

            return;
        }

        Debugger?.OnHook(l, ar);
    }

    public void OnUncaughtError(nint l) => Debugger?.OnUncaughtError(l);
}
