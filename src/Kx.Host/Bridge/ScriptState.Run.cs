using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Bridge;

public sealed unsafe partial class ScriptState
{
    private int depth;
    private string currentCall = "";
    private long callTicks, calls;

    /// <summary>When set, the time of every call from the host (hooks, callbacks, routine steps, chunks) is summed.</summary>
    public bool MeasureCallTime { get; set; }

    /// <summary>The time the calls from the host have taken since <see cref="MeasureCallTime"/> was set.</summary>
    public TimeSpan CallTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, callTicks);

    /// <summary>The calls from the host measured in <see cref="CallTime"/>.</summary>
    public long MeasuredCalls => calls;

    // ---- running scripts ---------------------------------------------------------------------------------------

    /// <summary>
    /// Runs Lua source text (never a precompiled chunk) in the global environment and returns its results for host
    /// code (see <see cref="ToObject"/>). A Lua error, a host failure raised through the bindings, a run over the
    /// instruction budget or the heap cap throws <see cref="ScriptException"/>.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        var l = L;
        int top = LuaApi.lua_gettop(l);
        if (Load(chunk, chunkName) != LuaApi.Ok)
        {
            throw new ScriptException(PopMessage(l));
        }

        Invoke(l, 0, -1, chunkName);
        int n = LuaApi.lua_gettop(l) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToObject(l, top + 1 + i);
        }

        LuaApi.lua_settop(l, top);
        return results;
    }

    /// <summary>Compiles Lua source text without running it: null when it compiles, else Lua's syntax error.</summary>
    public string? CheckSyntax(string chunk, string chunkName)
    {
        var l = L;
        int top = LuaApi.lua_gettop(l);
        string? error = Load(chunk, chunkName) == LuaApi.Ok ? null : PopMessage(l);
        LuaApi.lua_settop(l, top);
        return error;
    }

    /// <summary>A global of the state for host code; setting one pushes the value as the bindings do.</summary>
    public object? this[string name]
    {
        get
        {
            var key = Utf8Z(name);
            fixed (byte* k = key)
            {
                LuaApi.lua_getglobal(L, k);
            }

            var v = ToObject(L, -1);
            LuaApi.Pop(L, 1);
            return v;
        }
        set
        {
            Push(L, value);
            SetGlobal(name);
        }
    }

    /// <summary>The global function <paramref name="name"/>, or null.</summary>
    public ScriptFunction? GetFunction(string name) => this[name] as ScriptFunction;

    /// <summary>
    /// Calls the function below its <paramref name="nargs"/> arguments on the stack, protected, under the
    /// instruction budget (counted afresh for each call that starts from the host) and with the heap cap enforced.
    /// Results stay on the stack; a failure throws <see cref="ScriptException"/> naming <paramref name="name"/>.
    /// </summary>
    internal void Invoke(nint l, int nargs, int nresults, string name)
    {
        // The message handler sits below the function and appends Lua's traceback to an error message.
        int handler = LuaApi.lua_gettop(l) - nargs;
        LuaApi.lua_pushcclosure(l, &AddTraceback, 0);
        LuaApi.lua_rotate(l, handler, 1);
        if (!Call(l, nargs, nresults, name, handler, out var failure))
        {
            LuaApi.Pop(l, 1); // the handler
            throw failure!;
        }

        LuaApi.lua_rotate(l, handler, -1); // the handler above the results, then gone
        LuaApi.Pop(l, 1);
    }

    /// <summary>
    /// As <see cref="Invoke"/>, for a call whose caller pushed the message handler (<see cref="PushHandler"/>) just
    /// below the function: no stack shuffling per call. The handler stays below the results, and below nothing on a
    /// failure; the caller's clean-up removes it with them.
    /// </summary>
    internal void InvokeAboveHandler(nint l, int nargs, int nresults, string name)
    {
        if (!Call(l, nargs, nresults, name, -(nargs + 2), out var failure))
        {
            throw failure!;
        }
    }

    /// <summary>Pushes the message handler that <see cref="InvokeAboveHandler"/> expects below the function (no allocation:
    /// a light C function). The traceback is built only when a call fails.</summary>
    internal static void PushHandler(nint l) => LuaApi.lua_pushcclosure(l, &AddTraceback, 0);

    // The protected call with the handler at index handler; on a failure its message popped into the exception.
    private bool Call(nint l, int nargs, int nresults, string name, int handler, out ScriptException? failure)
    {
        if (depth == 0)
        {
            BeginCall(name);
            if (!droppedRefs.IsEmpty)
            {
                ReleaseDropped();
            }
        }

        long started = depth == 0 && MeasureCallTime ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        depth++;
        int mayFail = gauge->MayFail;
        gauge->MayFail = 1;
        int status;
        try
        {
            status = LuaApi.lua_pcallk(l, nargs, nresults, handler, 0, 0);
        }
        finally
        {
            gauge->MayFail = mayFail;
            if (--depth == 0)
            {
                EndCall();
                if (started != 0)
                {
                    callTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
                    calls++;
                }

                if (finalizerErrors != finalizerErrorsReported || finalizerErrorLines.Count > 0)
                {
                    LogFinalizerErrors();
                }
            }
        }

        if (status != LuaApi.Ok)
        {
            var message = PopMessage(l);
            failure = status == LuaApi.ErrMem ? new ScriptException(name + ": " + message) : ScriptException.FromHandled(message);
            return false;
        }

        failure = null;
        return true;
    }

    /// <summary>Lua's message handler: a text message gets the traceback from where it was raised; others stay.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int AddTraceback(nint l)
    {
        NoteUncaughtError(l);
        if (LuaApi.lua_type(l, 1) != LuaApi.TString)
        {
            return 1;
        }

        nuint len;
        var msg = LuaApi.lua_tolstring(l, 1, &len);
        LuaApi.luaL_traceback(l, l, msg, 1);
        return 1;
    }

    /// <summary>
    /// Entered by every C function: allocations inside host code never fail (a Lua error must not unwind it), and
    /// the file helpers it calls check their paths against this state's <see cref="Folders"/> (see
    /// <see cref="ScriptFileAccess"/>). The answer, handed to <see cref="HostLeave"/>, restores both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int HostEnter()
    {
        int prev = gauge->MayFail;
        gauge->MayFail = 0;
        return prev | (ScriptFileAccess.Enter(Folders) << 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void HostLeave(int prev)
    {
        gauge->MayFail = prev & 1;
        ScriptFileAccess.Leave(prev >> 1);
    }

    private int stepperFactoryRef;

    /// <summary>A stepper over a coroutine of <paramref name="body"/> (see <see cref="LuaRoutine"/>).</summary>
    internal ScriptFunction MakeStepper(ScriptFunction body)
    {
        var l = L;
        int top = LuaApi.lua_gettop(l);
        try
        {
            if (stepperFactoryRef == 0)
            {
                LoadOrThrow(LuaRoutine.StepperSource, "=routine");
                CallOrThrow(0, 1);
                stepperFactoryRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            }

            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, stepperFactoryRef);
            body.PushOn(l);
            Invoke(l, 1, 1, "routine");
            return new ScriptFunction(this, l, -1, "routine step (" + body.Name + ")");
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    // ---- call budget ---------------------------------------------------------------------------------------

    // A count hook costs every instruction, so none runs normally: the watchdog arms one (count 1) on the threads
    // running a call that has gone over its budget, and the hook raises the error in the script.
    private readonly Lock armLock = new();
    private readonly List<(nint Thread, int Ref)> running = [];
    private long callStarted; // 1 while a call from the host runs
    private long callSerial, callClock; // which call (counted), and its thread's CPU clock
    private long luaTime, lastSample, sampledCall, lastCpu;
    private bool armed;
    private nint hookFunction;

    /// <summary>Whether the current call from the host has spent more than its budget running Lua code.</summary>
    internal bool OverBudget =>
        Volatile.Read(ref callStarted) != 0 && Limits.CallBudget != TimeSpan.MaxValue
        && TimeSpan.FromTicks(Interlocked.Read(ref luaTime)) > Limits.CallBudget;

    /// <summary>
    /// The watchdog's sample: the CPU time the call's thread spent since the last sample counts as Lua time when plain
    /// Lua code is running (not host code called from it, which may wait on anything), so neither a slow host
    /// operation nor a loaded machine (the thread waiting for a core, the watchdog running late) uses up a script's
    /// budget, nor does a script a debugger holds at a breakpoint. The first sample of a call only takes the clock's
    /// reading. Without a thread clock, wall time counts, at most <see cref="MaxWallSample"/> per sample.
    /// </summary>
    private void Sample()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long last = lastSample;
        lastSample = now;
        if (Volatile.Read(ref callStarted) == 0)
        {
            sampledCall = 0;
            return;
        }

        long call = Volatile.Read(ref callSerial);
        long cpu = ThreadCpuClock.Read(Volatile.Read(ref callClock));
        long before = lastCpu;
        lastCpu = cpu;
        if (sampledCall != call)
        {
            sampledCall = call;
            return;
        }

        long spent = cpu >= 0 && before >= 0
            ? cpu - before
            : Math.Min(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).Ticks, MaxWallSample.Ticks);
        if (gauge->MayFail != 0 && spent > 0 && !Held)
        {
            Interlocked.Add(ref luaTime, spent);
        }
    }

    /// <summary>The most wall time one sample charges where the thread's CPU time cannot be read (two watchdog periods).</summary>
    private static readonly TimeSpan MaxWallSample = TimeSpan.FromMilliseconds(20);

    /// <summary>Keeps the debug library's hook entry (set by the seal) and leaves every thread unhooked.</summary>
    internal void TakeHook(nint thread)
    {
        lock (armLock)
        {
            if (hookFunction == 0)
            {
                hookFunction = LuaApi.lua_gethook(thread);
            }

            SetHookLocked(thread, armed);
        }
    }

    /// <summary>The watchdog's step: hooks every thread of the call that is over budget.</summary>
    internal void ArmIfOverBudget()
    {
        lock (armLock)
        {
            if (disposed)
            {
                return;
            }

            Sample();
            if (closing)
            {
                return; // the finalizers run at close hook themselves (no thread may be touched meanwhile)
            }

            if (!OverBudget || armed || Volatile.Read(ref callStarted) == 0 || hookFunction == 0)
            {
                return;
            }

            // Published before the call is checked again: EndCall takes the lock only when it sees it, so either it
            // does (and disarms after this step) or this step sees the call ended (or a later one begun) and backs off.
            long serial = Volatile.Read(ref callSerial);
            Volatile.Write(ref armed, true);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref callStarted) == 0 || Volatile.Read(ref callSerial) != serial)
            {
                armed = false;
                return;
            }

            SetHookLocked(L, true);
            foreach (var (thread, _) in running)
            {
                SetHookLocked(thread, true);
            }
        }
    }

    private void BeginCall(string name)
    {
        ClearStaleFailure();
        currentCall = name;
        Volatile.Write(ref luaTime, 0);
        Volatile.Write(ref callClock, ThreadCpuClock.OfCurrentThread);
        Volatile.Write(ref callSerial, callSerial + 1);
        Volatile.Write(ref callStarted, 1);
    }

    /// <summary>The call from the host has ended: its hooks off, the coroutines it resumed let go. The lock only when
    /// the watchdog armed the call or coroutines were resumed (a full barrier, then the flag; see ArmIfOverBudget).</summary>
    private void EndCall()
    {
        Interlocked.Exchange(ref callStarted, 0);
        if (!Volatile.Read(ref armed) && running.Count == 0)
        {
            ClearStaleFailure();
            return;
        }

        lock (armLock)
        {
            if (armed)
            {
                armed = false;
                SetHookLocked(L, false);
                foreach (var (thread, _) in running)
                {
                    SetHookLocked(thread, false);
                }
            }

            foreach (var (_, r) in running)
            {
                LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
            }

            running.Clear();
        }

        ClearStaleFailure();
    }

    /// <summary>A coroutine is resumed: keep it (anchored) so the watchdog can hook it too.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EnterThread(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            var thread = LuaApi.lua_tothread(l, 1);
            if (thread != 0)
            {
                LuaApi.lua_pushvalue(l, 1);
                int r = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
                lock (s.armLock)
                {
                    s.running.Add((thread, r));
                    s.SetHookLocked(thread, s.armed);
                }
            }
        }
        catch (Exception)
        {
            // Nothing to report: an untracked coroutine is only hooked once it is resumed again.
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int LeaveThread(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            lock (s.armLock)
            {
                if (s.running.Count > 0)
                {
                    var (_, r) = s.running[^1];
                    s.running.RemoveAt(s.running.Count - 1);
                    LuaApi.luaL_unref(l, LuaApi.RegistryIndex, r);
                }
            }
        }
        catch (Exception)
        {
            // The list is emptied at the end of the call anyway.
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    /// <summary>The armed hook's question: the error text when the call is over budget, else nothing (and unhooked).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Tick(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            if (s.OverBudget)
            {
                PushString(l, s.BudgetMessage);
                return 1;
            }

            if (s.closing)
            {
                return 0;
            }

            // A hook left from an earlier call: this one is within budget.
            lock (s.armLock)
            {
                s.SetHookLocked(l, false);
            }

            return 0;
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

    // ---- heap cap --------------------------------------------------------------------------------------------

    private void InstallAllocator() => LuaApi.lua_setallocf(L, &Allocate, gauge);

    /// <summary>
    /// Lua's allocator: the C heap, counted. Past the cap a growing allocation fails (Lua then collects and, if that
    /// is not enough, raises "not enough memory") — but only while plain Lua code runs under a protected call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var g = (HeapGauge*)ud;
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            g->Used -= old;
            return null;
        }

        long next = g->Used - old + (long)nsize;
        if (next > g->Limit && (long)nsize > old && g->MayFail != 0)
        {
            return null;
        }

        var p = NativeMemory.Realloc(ptr, nsize);
        if (p != null)
        {
            g->Used = next;
        }

        return p;
    }

    /// <summary>Native counters the allocator reads without reaching managed state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct HeapGauge
    {
        public long Used;
        public long Limit;
        public int MayFail;
    }
}
