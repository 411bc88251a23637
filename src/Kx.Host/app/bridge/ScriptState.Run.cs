using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Host;

public sealed unsafe partial class ScriptState
{
    private int depth;
    private long ticks;
    private string currentCall = "";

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
        if (depth == 0)
        {
            ticks = 0;
            currentCall = name;
            if (!droppedRefs.IsEmpty)
            {
                ReleaseDropped();
            }
        }

        depth++;
        int mayFail = gauge->MayFail;
        gauge->MayFail = 1;
        int status;
        try
        {
            status = LuaApi.PCall(l, nargs, nresults);
        }
        finally
        {
            gauge->MayFail = mayFail;
            depth--;
        }

        if (status != LuaApi.Ok)
        {
            var message = PopMessage(l);
            throw new ScriptException(status == LuaApi.ErrMem ? name + ": " + message : message);
        }
    }

    /// <summary>Entered by every C function: allocations inside host code never fail (a Lua error must not unwind it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int HostEnter()
    {
        int prev = gauge->MayFail;
        gauge->MayFail = 0;
        return prev;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void HostLeave(int prev) => gauge->MayFail = prev;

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

    // ---- instruction budget ----------------------------------------------------------------------------------

    /// <summary>The count hook's check: nothing while within budget, else the error text naming the call.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Tick(nint l)
    {
        var s = Of(l);
        int prev = s.HostEnter();
        try
        {
            s.ticks += s.Limits.HookInterval;
            if (s.ticks <= s.Limits.InstructionBudget)
            {
                return 0;
            }

            PushString(l, $"script call '{s.currentCall}' ran over its budget of {s.Limits.InstructionBudget} instructions");
            return 1;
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
