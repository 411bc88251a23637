using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kx.Engine.Platform;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    // Lua runs a __gc finalizer inside a collection step with the debug hooks of its thread switched off, so the call
    // budget could never stop one (`while true do end` in a __gc held the process at full CPU), and its error only
    // reaches the warning function. Script finalizers therefore never run that way: setmetatable (below) sets a
    // metatable with a __gc field without it, so Lua never marks the table, and marks a small sentinel table instead,
    // which holds the table and is held only by a weak-keyed map from it. The two become unreachable together; the
    // sentinel's finalizer (RunFinalizer) then calls the table's __gc, the one its metatable has at that moment as Lua
    // would, in a fresh coroutine (whose hooks are on) under the budget of the call from the host that is running,
    // or of its own when none is. Marking order, the finalizer looked up late, the table resurrected for it and marked
    // again by a later setmetatable all stay as in Lua. Its errors are logged, the first few in full and then counted.

    /// <summary>Finalizer errors logged in full; past them they are counted, and the count logged at most once per
    /// <see cref="FinalizerErrorSummaryEvery"/>.</summary>
    public const int FinalizerErrorsInFull = 10;

    private int finalizingRef, sentinelMetaRef, gcKeyRef;
    private long finalizerErrors, finalizerErrorsReported, lastSummaryTicks;
    private string lastFinalizerError = "";
    private readonly List<string> finalizerErrorLines = [];
    private readonly StringBuilder warning = new();
    private bool warningsOn;
    private bool closing;

    /// <summary>How often at most the count of finalizer errors past the first <see cref="FinalizerErrorsInFull"/> is
    /// logged (one second).</summary>
    internal TimeSpan FinalizerErrorSummaryEvery { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Errors raised by script finalizers since the state was made.</summary>
    public long FinalizerErrors => finalizerErrors;

    private void InstallFinalizers()
    {
        var l = L;
        // table -> its sentinel, weak in the table
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        SetField(l, -1, "__mode", "k");
        LuaApi.lua_setmetatable(l, -2);
        finalizingRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_createtable(l, 0, 2);
        PushFunction(l, &RunFinalizer);
        RawSetField(l, -2, "__gc");
        LuaApi.lua_pushboolean(l, 0);
        RawSetField(l, -2, "__metatable");
        sentinelMetaRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        PushString(l, "__gc");
        gcKeyRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        PushFunction(l, &SetMetatable);
        SetGlobal("setmetatable");
        LuaApi.lua_setwarnf(l, &Warn, (void*)SelfPointer);
    }

    /// <summary>Lua's <c>setmetatable</c>, with the same checks and messages; a metatable with a <c>__gc</c> field gets its
    /// finalizer run the bounded way (see above).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMetatable(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            int t = LuaApi.lua_type(l, 2);
            if (LuaApi.lua_type(l, 1) != LuaApi.TTable)
            {
                throw TypeError(l, 1, "table", "setmetatable");
            }

            if (t is not (LuaApi.TNil or LuaApi.TTable))
            {
                throw TypeError(l, 2, "nil or table", "setmetatable");
            }

            if (LuaApi.lua_getmetatable(l, 1) != 0)
            {
                GetFieldRaw(l, -1, "__metatable");
                bool locked = LuaApi.lua_type(l, -1) != LuaApi.TNil;
                LuaApi.Pop(l, 2);
                if (locked)
                {
                    s.RaiseOnReturn(l, "cannot change a protected metatable");
                    return 0;
                }
            }

            LuaApi.lua_settop(l, 2);
            if (t == LuaApi.TTable)
            {
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, s.gcKeyRef);
                LuaApi.lua_rawget(l, 2); // 3: the __gc field
            }

            if (t != LuaApi.TTable || LuaApi.lua_type(l, 3) == LuaApi.TNil)
            {
                // The common case: nothing to finalize, so setting it neither allocates nor marks anything.
                LuaApi.lua_settop(l, 2);
                LuaApi.lua_setmetatable_plain(l, 1);
                return 1;
            }

            // The metatable goes on without its __gc field, so Lua does not mark the table; the field comes back at once.
            LuaApi.lua_pushnil(l);
            RawSetField(l, 2, "__gc");
            LuaApi.lua_pushvalue(l, 2);
            LuaApi.lua_setmetatable(l, 1);
            LuaApi.lua_pushvalue(l, 3);
            RawSetField(l, 2, "__gc");
            s.MarkForFinalizer(l, 1);
            LuaApi.lua_settop(l, 1);
            return 1;
        }
        catch (Exception ex)
        {
            s.RaiseOnReturn(l, ex.Message);
            return 0;
        }
        finally
        {
            s.HostLeave(prev);
        }
    }

    /// <summary>Gives the table at <paramref name="index"/> a sentinel, unless it has one.</summary>
    private void MarkForFinalizer(nint l, int index)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, finalizingRef);
        LuaApi.lua_pushvalue(l, index);
        if (LuaApi.lua_rawget(l, -2) == LuaApi.TNil)
        {
            LuaApi.Pop(l, 1);
            LuaApi.lua_createtable(l, 1, 0);
            LuaApi.lua_pushvalue(l, index);
            LuaApi.lua_rawseti(l, -2, 1);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, sentinelMetaRef);
            LuaApi.lua_setmetatable(l, -2);
            LuaApi.lua_pushvalue(l, index);
            LuaApi.lua_rotate(l, -2, 1);
            LuaApi.lua_rawset(l, -3);
        }
        else
        {
            LuaApi.Pop(l, 1);
        }

        LuaApi.Pop(l, 1);
    }

    /// <summary>The sentinel's finalizer: the table's own <c>__gc</c>, run in a coroutine under the budget.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RunFinalizer(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        int top = LuaApi.lua_gettop(l);
        try
        {
            if (LuaApi.lua_rawgeti(l, 1, 1) != LuaApi.TTable) // 2: the table
            {
                return 0;
            }

            // Forgotten, so that a setmetatable in the finalizer (or later) marks the table again, as Lua does.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, s.finalizingRef);
            LuaApi.lua_pushvalue(l, 2);
            LuaApi.lua_pushnil(l);
            LuaApi.lua_rawset(l, -3);
            LuaApi.Pop(l, 1);
            if (LuaApi.lua_getmetatable(l, 2) == 0)
            {
                return 0;
            }

            GetFieldRaw(l, -1, "__gc");
            if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
            {
                return 0;
            }

            s.RunInCoroutine(l, LuaApi.lua_gettop(l), 2);
        }
        catch (Exception ex)
        {
            s.ReportFinalizerError("the finalizer could not run: " + ex.Message);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
            s.HostLeave(prev);
        }

        return 0;
    }

    /// <summary>Calls the function at <paramref name="function"/> with the value at <paramref name="argument"/> in a new
    /// coroutine, counted as script work and hooked like every thread of the call; an error is reported, never raised.</summary>
    private void RunInCoroutine(nint l, int function, int argument)
    {
        nint co = LuaApi.lua_newthread(l);
        int coRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        bool own = depth == 0;
        try
        {
            RegisterLuaHook(l, coRef);
            LuaApi.lua_pushvalue(l, function);
            LuaApi.lua_pushvalue(l, argument);
            LuaApi.lua_xmove(l, co, 2);
            if (own)
            {
                BeginCall("__gc");
            }

            depth++;
            lock (armLock)
            {
                running.Add((co, LuaApi.NoRef));
                if (closing)
                {
                    // No watchdog arms hooks while the state closes: this thread asks at every 1,000 instructions.
                    LuaApi.lua_sethook(co, hookFunction, hookFunction != 0 ? LuaApi.MaskCount : 0, 1000);
                }
                else
                {
                    SetHookLocked(co, armed);
                }
            }

            int status, results;
            int work = EnterScriptWork();
            try
            {
                status = LuaApi.lua_resume(co, l, 1, &results);
            }
            finally
            {
                LeaveScriptWork(work);
                lock (armLock)
                {
                    running.RemoveAll(r => r.Thread == co);
                }

                depth--;
                if (own)
                {
                    EndCall();
                }
            }

            if (status == LuaApi.Ok)
            {
                return;
            }

            string message = status == LuaApi.Yield ? "attempt to yield across a C-call boundary"
                : LuaApi.lua_type(co, -1) == LuaApi.TString ? ToText(co, -1) ?? "" : "error object is not a string";
            ReportFinalizerError(message);
            // Its to-be-closed variables are closed, as they would be when the error left a finalizer.
            LuaApi.lua_closethread(co, l);
        }
        finally
        {
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, coRef);
        }
    }

    /// <summary>Registers the sandbox's Lua hook function for the thread held by registry reference <paramref name="threadRef"/>.</summary>
    private void RegisterLuaHook(nint l, int threadRef)
    {
        fixed (byte* key = HookKey)
        {
            if (LuaApi.lua_getfield(l, LuaApi.RegistryIndex, key) != LuaApi.TTable || luaHookRef == 0)
            {
                LuaApi.Pop(l, 1);
                return;
            }
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, threadRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, luaHookRef);
        LuaApi.lua_rawset(l, -3);
        LuaApi.Pop(l, 1);
    }

    private void ReportFinalizerError(string message)
    {
        finalizerErrors++;
        lastFinalizerError = message;
        if (finalizerErrors <= FinalizerErrorsInFull)
        {
            string line = "error in __gc: " + message;
            if (finalizerErrors == FinalizerErrorsInFull)
            {
                line += $" (further ones are counted, their number logged at most every {FinalizerErrorSummaryEvery.TotalSeconds:0.#} s)";
            }

            finalizerErrorLines.Add(line);
            finalizerErrorsReported = finalizerErrors;
        }
    }

    /// <summary>Logs the finalizer errors noted since the last time: the first ones in full, then their count once the
    /// summary's interval has gone by (or when <paramref name="now"/>). Called where nothing of Lua's is under way.</summary>
    private void LogFinalizerErrors(bool now = false)
    {
        foreach (var line in finalizerErrorLines)
        {
            Log.Error(line);
        }

        finalizerErrorLines.Clear();
        long pending = finalizerErrors - finalizerErrorsReported;
        if (pending == 0)
        {
            return;
        }

        long ticks = Environment.TickCount64;
        if (!now && lastSummaryTicks != 0 && ticks - lastSummaryTicks < FinalizerErrorSummaryEvery.TotalMilliseconds)
        {
            return;
        }

        lastSummaryTicks = ticks;
        finalizerErrorsReported = finalizerErrors;
        Log.Error($"{pending} more errors in __gc finalizers ({finalizerErrors} in all); the last: {lastFinalizerError}");
    }

    /// <summary>
    /// Lua's warning function: <c>warn</c> from scripts goes to the log as a warning once a script switched warnings on
    /// ("@on"; off again with "@off"), as Lua's stand-alone interpreter has it. An error Lua reports from a finalizer
    /// ("error in __gc", only a host one could now) is counted with the scripts' finalizer errors whatever the switch.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Warn(void* ud, byte* message, int toContinue)
    {
        try
        {
            var s = Unsafe.As<ScriptState>(GCHandle.FromIntPtr((nint)ud).Target!);
            string piece = Marshal.PtrToStringUTF8((nint)message) ?? "";
            if (s.warning.Length == 0 && toContinue == 0 && piece.StartsWith('@'))
            {
                s.warningsOn = piece == "@on" || (s.warningsOn && piece != "@off");
                return;
            }

            if (s.warning.Length < 64 * 1024)
            {
                s.warning.Append(piece);
            }

            if (toContinue != 0)
            {
                return;
            }

            string text = s.warning.ToString();
            s.warning.Clear();
            const string gc = "error in __gc (";
            if (text.StartsWith(gc, StringComparison.Ordinal))
            {
                s.ReportFinalizerError(text[gc.Length..^1]);
            }
            else if (s.warningsOn)
            {
                Log.Warning("Lua warning: " + text);
            }
        }
        catch (Exception)
        {
            // A warning is never worth a failure.
        }
    }
}
