using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    // The one state whose hooks reach a debugger or profiler (the game's): Lua's hook function has no upvalue to find it.
    private static ScriptState? hookOwner;
    private IScriptHooks? hooks;
    private int held;

    /// <summary>
    /// The debugger's or profiler's hook events (null: none). One state of the process at a time has them; with none,
    /// no hook is installed for them at all. Setting it hooks the main thread and the running coroutines again; other
    /// coroutines pick it up when they are next resumed.
    /// </summary>
    internal IScriptHooks? Hooks
    {
        get => hooks;
        set
        {
            lock (armLock)
            {
                if (disposed)
                {
                    return;
                }

                if (value is not null && hookOwner is { } other && other != this && other.hooks is not null && !other.disposed)
                {
                    throw new InvalidOperationException("another script state has a debugger or profiler attached");
                }

                hooks = value;
                if (value is not null)
                {
                    hookOwner = this;
                }
                else if (hookOwner == this)
                {
                    hookOwner = null;
                }
            }

            RehookAll();
        }
    }

    /// <summary>True while a debugger holds the script (paused at a breakpoint): the call budget does not count.</summary>
    internal bool Held
    {
        get => Volatile.Read(ref held) != 0;
        set => Volatile.Write(ref held, value ? 1 : 0);
    }

    /// <summary>The main thread's native state.</summary>
    internal nint MainThread => L;

    /// <summary>True once the state is closed.</summary>
    internal bool IsDisposed => disposed;

    /// <summary>Sets the hook of <paramref name="thread"/> again from what the budget and <see cref="Hooks"/> need now
    /// (any thread may call it, as the watchdog arms hooks).</summary>
    internal void Rehook(nint thread)
    {
        lock (armLock)
        {
            if (!disposed && thread != 0)
            {
                SetHookLocked(thread, armed);
            }
        }
    }

    /// <summary><see cref="Rehook"/> for the main thread and every coroutine the current call has resumed.</summary>
    internal void RehookAll()
    {
        lock (armLock)
        {
            if (disposed)
            {
                return;
            }

            SetHookLocked(L, armed);
            foreach (var (thread, _) in running)
            {
                SetHookLocked(thread, armed);
            }
        }
    }

    /// <summary>The coroutines the current call from the host has resumed and not left, outermost first.</summary>
    internal nint[] ResumedThreads()
    {
        lock (armLock)
        {
            var threads = new nint[running.Count];
            for (int i = 0; i < threads.Length; i++)
            {
                threads[i] = running[i].Thread;
            }

            return threads;
        }
    }

    /// <summary>Whether a call from the host is running now (a hook, a callback, a routine step, a chunk).</summary>
    internal bool InCall => Volatile.Read(ref callStarted) != 0;

    /// <summary>Whether the running call is inside a bound member (host code) rather than in Lua code.</summary>
    internal bool InHostCode => gauge->MayFail == 0;

    /// <summary>
    /// Runs <paramref name="run"/> (a debugger's evaluation on <paramref name="thread"/>, which is not the held one)
    /// under a call budget of its own, named <paramref name="what"/> in the error that stops it; the held call's use
    /// of its budget is given back afterwards. A runaway expression is stopped as a script call would be.
    /// </summary>
    internal T UnderOwnBudget<T>(nint thread, string what, Func<T> run)
    {
        EnsureHookFunction(thread);
        long savedTime;
        string savedName;
        lock (armLock)
        {
            savedTime = Interlocked.Read(ref luaTime);
            savedName = currentCall;
            running.Add((thread, NoRef));
            Interlocked.Exchange(ref luaTime, 0);
            sampledCall = 0;
            currentCall = what;
        }

        int mayFail = gauge->MayFail;
        bool wasHeld = Held;
        gauge->MayFail = 1;
        Held = false;
        try
        {
            return run();
        }
        finally
        {
            Held = wasHeld;
            gauge->MayFail = mayFail;
            lock (armLock)
            {
                int at = running.FindLastIndex(r => r.Thread == thread && r.Ref == NoRef);
                if (at >= 0)
                {
                    running.RemoveAt(at);
                }

                if (armed)
                {
                    armed = false;
                    SetHookLocked(L, false);
                    foreach (var (t, _) in running)
                    {
                        SetHookLocked(t, false);
                    }
                }

                SetHookLocked(thread, false);
                Interlocked.Exchange(ref luaTime, savedTime);
                sampledCall = 0;
                currentCall = savedName;
            }
        }
    }

    private const int NoRef = -2;

    /// <summary>Called by <see cref="SetHookLocked"/> when the budget needs no hook on the thread: the debug hook, if wanted.</summary>
    private bool SetDebugHookLocked(nint thread)
    {
        if (hooks is not { } h)
        {
            return false;
        }

        int mask = h.MaskFor(thread, out int count);
        if (mask == 0)
        {
            return false;
        }

        LuaApi.lua_sethook(thread, (nint)(delegate* unmanaged[Cdecl]<nint, void*, void>)&DebugHook, mask, count);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DebugHook(nint l, void* ar)
    {
        if (hookOwner is not { hooks: { } h } s)
        {
            LuaApi.lua_sethook(l, 0, 0, 0);
            return;
        }

        int prev = s.HostEnter();
        try
        {
            h.OnHook(l, (LuaDebug*)ar);
        }
        catch (Exception ex)
        {
            Kx.Engine.Platform.Log.Error("script debugger: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    /// <summary>From Lua's message handler of a call from the host: tells the hooks of the state that owns <paramref name="l"/>.</summary>
    private static void NoteUncaughtError(nint l)
    {
        if (hookOwner is not { hooks: { } h } s || MainThreadOf(l) != s.L)
        {
            return;
        }

        int prev = s.HostEnter();
        try
        {
            h.OnUncaughtError(l);
        }
        catch (Exception ex)
        {
            Kx.Engine.Platform.Log.Error("script debugger: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    private static nint MainThreadOf(nint l)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxMainThread);
        var main = LuaApi.lua_tothread(l, -1);
        LuaApi.Pop(l, 1);
        return main;
    }
}
