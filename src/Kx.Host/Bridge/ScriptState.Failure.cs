using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    // A C function must not raise a Lua error (the jump would unwind host frames), and a Lua wrapper around every
    // member doubles the cost of a call. So a failing C function records its message and switches on a return hook on
    // its thread; the hook (the sandbox's Lua hook function) runs as the function returns, asks for the message and
    // raises it from Lua, inside whatever protected call the function ran under. The success path costs nothing.
    private string? pendingMessage;
    private int pendingValueRef; // an error value (any Lua value) raised as it is, instead of a message
    private bool pendingPositioned;
    private nint pendingThread;
    private int pendingThreadRef;
    private nint pendingFunction;
    private int pendingDepth;
    private int luaHookRef;
    private static readonly byte[] HookKey = "_HOOKKEY\0"u8.ToArray();

    /// <summary>The sandbox's Lua hook function, which hooks registered for new threads call.</summary>
    internal void KeepLuaHook(nint l, int index)
    {
        LuaApi.lua_pushvalue(l, index);
        luaHookRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Sets a thread's hook: the count hook when <paramref name="count"/>, the return hook while a failure waits,
    /// else the debugger's or profiler's events, if any.</summary>
    private void SetHookLocked(nint thread, bool count)
    {
        int mask = (count ? LuaApi.MaskCount : 0) | (thread == pendingThread ? LuaApi.MaskRet : 0);
        if (mask == 0 && SetDebugHookLocked(thread))
        {
            return; // the budget needs nothing here: the debugger's or profiler's hook (see ScriptState.Debug.cs)
        }

        LuaApi.lua_sethook(thread, mask != 0 ? hookFunction : 0, mask, count ? 1 : 0);
    }

    /// <summary>
    /// Makes the C function running on <paramref name="l"/> end in a Lua error with <paramref name="message"/>: its
    /// return fires the thread's return hook, which raises it, with the position of the script line that called the
    /// function unless <paramref name="positioned"/> is false (as Lua's own "not enough memory" has none).
    /// </summary>
    internal void RaiseOnReturn(nint l, string message, bool positioned = true)
    {
        ClearStaleFailure();
        pendingMessage = message;
        pendingPositioned = positioned;
        ArmFailure(l);
    }

    /// <summary>As <see cref="RaiseOnReturn"/>, raising the value at <paramref name="index"/> as it is (an error a Lua
    /// function called from host code raised: a message that already has its position, a table, nil).</summary>
    internal void RaiseValueOnReturn(nint l, int index)
    {
        ClearStaleFailure();
        LuaApi.lua_pushvalue(l, index);
        pendingValueRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        ArmFailure(l);
    }

    private void ArmFailure(nint l)
    {
        EnsureHookFunction(l);
        var ar = stackalloc byte[LuaApi.DebugRecordSize];
        pendingDepth = Depth(l, ar);
        pendingFunction = FunctionAt(l, 0, ar);
        LuaApi.lua_pushthread(l);
        pendingThreadRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        lock (armLock)
        {
            pendingThread = l;
            SetHookLocked(l, armed);
        }
    }

    /// <summary>A new thread (one the sandbox's coroutine.create did not see) gets the Lua hook function too.</summary>
    private void EnsureHookFunction(nint l)
    {
        fixed (byte* key = HookKey)
        {
            if (LuaApi.lua_getfield(l, LuaApi.RegistryIndex, key) != LuaApi.TTable)
            {
                LuaApi.Pop(l, 1);
                return;
            }
        }

        LuaApi.lua_pushthread(l);
        if (LuaApi.lua_rawget(l, -2) != LuaApi.TFunction)
        {
            LuaApi.lua_pushthread(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, luaHookRef);
            LuaApi.lua_rawset(l, -4);
        }

        LuaApi.Pop(l, 2);
    }

    /// <summary>A failure whose hook could not run (inside a finalizer, where Lua runs no hooks) is dropped.</summary>
    private void ClearStaleFailure()
    {
        if (pendingThreadRef == 0)
        {
            return;
        }

        lock (armLock)
        {
            var thread = pendingThread;
            pendingThread = 0;
            SetHookLocked(thread, armed);
        }

        pendingMessage = null;
        if (pendingValueRef != 0)
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, pendingValueRef);
            pendingValueRef = 0;
        }

        LuaApi.luaL_unref(L, LuaApi.RegistryIndex, pendingThreadRef);
        pendingThreadRef = 0;
    }

    private static int Depth(nint l, byte* ar)
    {
        int n = 0;
        while (LuaApi.lua_getstack(l, n, ar) != 0)
        {
            n++;
        }

        return n;
    }

    private static nint FunctionAt(nint l, int level, byte* ar)
    {
        if (LuaApi.lua_getstack(l, level, ar) == 0)
        {
            return 0;
        }

        var what = "f\0"u8;
        fixed (byte* w = what)
        {
            LuaApi.lua_getinfo(l, w, ar);
        }

        var p = LuaApi.lua_topointer(l, -1);
        LuaApi.Pop(l, 1);
        return p;
    }

    private static bool IsBridgeFunction(nint l, int level, byte* ar)
    {
        if (LuaApi.lua_getstack(l, level, ar) == 0)
        {
            return false;
        }

        var what = "S\0"u8;
        fixed (byte* w = what)
        {
            LuaApi.lua_getinfo(l, w, ar);
        }

        var source = *(byte**)(ar + LuaApi.DebugSourceOffset);
        return source != null && new ReadOnlySpan<byte>(source, 8).SequenceEqual("=bridge\0"u8);
    }

    /// <summary>
    /// The return hook's question (the hook runs at level 1, the failed function at 2): nothing, or true, the waiting
    /// error and the level to raise it at (the first caller outside the bridge's own Lua functions; 0 for a value
    /// raised as it is).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int TakeFailure(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            if (s.pendingThreadRef == 0 || s.pendingThread != l)
            {
                return 0;
            }

            var ar = stackalloc byte[LuaApi.DebugRecordSize];
            bool same = Depth(l, ar) == s.pendingDepth + 2 && FunctionAt(l, 2, ar) == s.pendingFunction;
            var message = s.pendingMessage;
            bool positioned = s.pendingPositioned;
            int value = s.pendingValueRef;
            s.pendingValueRef = 0;
            s.ClearStaleFailure();
            if (!same || (message is null && value == 0))
            {
                if (value != 0)
                {
                    LuaApi.luaL_unref(l, LuaApi.RegistryIndex, value);
                }

                return 0;
            }

            LuaApi.lua_pushboolean(l, 1);
            if (value != 0)
            {
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, value);
                LuaApi.luaL_unref(l, LuaApi.RegistryIndex, value);
                LuaApi.lua_pushinteger(l, 0);
                return 3;
            }

            int level = 3;
            while (IsBridgeFunction(l, level, ar))
            {
                level++;
            }

            PushString(l, message);
            LuaApi.lua_pushinteger(l, positioned ? level : 0);
            return 3;
        }
        catch (Exception)
        {
            return 0;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }
}
