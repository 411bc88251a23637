using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>How a held script goes on.</summary>
internal enum StepKind { Continue, In, Over, Out }

/// <summary>What the debugger tells its editor's session.</summary>
internal interface IDebugFrontEnd
{
    /// <summary>The script stopped (reason: breakpoint, step, pause, exception); the editor asks what it sees now.</summary>
    public void Stopped(string reason, string? description, string? text, int[]? hitBreakpointIds);

    /// <summary>A line for the editor's debug console (a log point, a condition's error).</summary>
    public void Output(string category, string text);
}

/// <summary>
/// The script debugger of the game's state: breakpoints (conditions, hit counts, log points), stepping through
/// functions and coroutines, pausing, stopping on script errors, holding the script while the editor looks at it.
/// <para>Cost when idle: with no breakpoint, no step and no pause asked, it wants no hook events at all. With
/// breakpoints, each thread has call and return events; the line event is on only while a function of a file with
/// breakpoints runs (a call into such a function switches it on, a return into another switches it off), so code in
/// other files runs at full speed but for the call and return events.</para>
/// <para>Holding: the script's thread blocks inside the hook (or inside the error handler) on the main thread. The
/// call budget does not count meanwhile (<see cref="ScriptState.Held"/>); the editor's requests are queued by the
/// connection's thread and run here; between them the window is kept responsive (<see cref="KeepResponsive"/>), but
/// the game's frame does not go on, so nothing is drawn until the script goes on.</para>
/// Main thread, but for the methods that say otherwise.
/// </summary>
internal sealed unsafe class ScriptDebugger : IScriptHooks, IDisposable
{
    /// <summary>Requests waiting for the main thread before further ones are refused.</summary>
    public const int MaxQueuedWork = 1000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, (IReadOnlyList<string> Chunks, LineBreakpoint[] Breakpoints)> byFile = new(StringComparer.Ordinal);
    private volatile BreakpointTable table = BreakpointTable.Empty;
    private readonly BlockingCollection<Action<PausedScript?>> work = new(new ConcurrentQueue<Action<PausedScript?>>());
    private nint lastCall, lastThread; // the activation whose source the last line event read
    private nint lineOffFor; // the thread whose next rehook switches the line event off
    private nint lineFor; // the thread whose next rehook switches the line event on (a held thread going on in a breakpoint file)
    private int nextBreakpointId;
    private volatile bool pauseRequested, holding, evaluating, breakOnAll, breakOnUncaught;
    private int hooksDirty, filtersDirty;
    private StepKind step = StepKind.Continue;
    private nint stepThread;
    private int stepThreadRef, stepDepth;
    private Evaluator? evaluator;
    private ExceptionHooks? exceptions;
    private ScriptSources sources = new(Kx.Engine.Platform.BuiltIn.Root, null, null);
    private int lastCoErrorThread, lastCoErrorValue, lastStopValue;

    /// <summary>The state debugged now, or null (between two launches).</summary>
    public ScriptState? State { get; private set; }

    /// <summary>The session of the attached editor, or null: without one nothing stops.</summary>
    public IDebugFrontEnd? FrontEnd { get; set; }

    /// <summary>Called every few milliseconds while the script is held: keeps the window answering its system.</summary>
    public Action? KeepResponsive { get; set; }

    /// <summary>True while the script is held.</summary>
    public bool IsHolding => holding;

    /// <summary>Set when the script holds (tests wait on it).</summary>
    public event Action? Held;

    // ---- attaching (main thread) ------------------------------------------------------------------------------

    /// <summary>Debugs <paramref name="state"/> (its hooks are set by the caller, see <see cref="ScriptState.Hooks"/>).</summary>
    public void Attach(ScriptState state, ScriptSources scriptSources)
    {
        Detach();
        sources = scriptSources;
        State = state;
        evaluator = new Evaluator(state);

        Interlocked.Exchange(ref filtersDirty, 1);
        ApplyPending();
    }

    /// <summary>Stops debugging the state (it is about to close, or another takes its place); breakpoints stay.</summary>
    public void Detach()
    {
        if (State is null)
        {
            return;
        }

        ClearStep();
        if (!State.IsDisposed)
        {
            exceptions?.Remove();
            DropErrorRefs();
        }

        exceptions = null;
        evaluator?.Dispose();
        evaluator = null;
        State = null;
    }

    public void Dispose()
    {
        Detach();
        work.CompleteAdding();
    }

    // ---- what the editor asks (any thread) ---------------------------------------------------------------------

    /// <summary>Replaces the breakpoints of the file at <paramref name="path"/>; the editor's view of each.</summary>
    public DapBreakpoint[] SetBreakpoints(string path, IReadOnlyList<SourceBreakpoint> requested)
    {
        var chunks = sources.ChunksOf(path);
        var results = new DapBreakpoint[requested.Count];
        var kept = new List<LineBreakpoint>();
        lock (gate)
        {
            for (int i = 0; i < requested.Count; i++)
            {
                var r = requested[i];
                var hit = HitRule.Parse(r.HitCondition, out var hitError);
                int id = ++nextBreakpointId;
                string? message = chunks.Count == 0
                    ? "not a script of this game: breakpoints bind in content/lua, the private folder and the --watch folder"
                    : hitError;
                if (message is null)
                {
                    kept.Add(new LineBreakpoint(id, r.Line, r.Condition, hit, r.LogMessage));
                }

                results[i] = new DapBreakpoint { Id = id, Verified = message is null, Line = r.Line, Message = message };
            }

            if (kept.Count == 0)
            {
                byFile.Remove(Path.GetFullPath(path));
            }
            else
            {
                byFile[Path.GetFullPath(path)] = (chunks, [.. kept]);
            }

            table = new BreakpointTable(byFile.Values.SelectMany(f => f.Chunks.Select(c => (c, f.Breakpoints))));
        }

        // Hooked now (from this thread, as the watchdog arms hooks): a call that is running, or the next one, sees them.
        State?.RehookAll();
        return results;
    }

    /// <summary>Script errors to stop on: every one ("all", caught by pcall too) or those reaching the host ("uncaught").</summary>
    public void SetExceptionFilters(IEnumerable<string> filters)
    {
        var set = filters.ToHashSet(StringComparer.Ordinal);
        breakOnAll = set.Contains("all");
        breakOnUncaught = set.Contains("uncaught");
        Interlocked.Exchange(ref filtersDirty, 1);
    }

    /// <summary>Stops the script at its next line (now, when one runs; else when the next call from the host starts).</summary>
    public void RequestPause()
    {
        pauseRequested = true;
        State?.RehookAll();
    }

    /// <summary>The editor went away: no breakpoints, no stops; a held script goes on.</summary>
    public void Forget()
    {
        lock (gate)
        {
            byFile.Clear();
            table = BreakpointTable.Empty;
        }

        breakOnAll = breakOnUncaught = false;
        pauseRequested = false;
        Interlocked.Exchange(ref hooksDirty, 1);
        Interlocked.Exchange(ref filtersDirty, 1);
        Post(p =>
        {
            p?.ResumeAs ??= StepKind.Continue;
        });
    }

    /// <summary>
    /// Runs <paramref name="item"/> on the main thread: inside the hold when the script is held (with what it sees),
    /// else at the next frame (with null). False when too much waits already.
    /// </summary>
    public bool Post(Action<PausedScript?> item)
    {
        if (work.IsAddingCompleted || work.Count >= MaxQueuedWork)
        {
            return false;
        }

        try
        {
            work.Add(item);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- the frame's pump (main thread, between frames) --------------------------------------------------------

    /// <summary>Once a frame: runs what the editor asked meanwhile and applies changed breakpoints and error filters.</summary>
    public void PumpFrame()
    {
        ApplyPending();
        while (work.TryTake(out var item))
        {
            RunItem(item, null);
        }

        ApplyPending();
    }

    /// <summary>Applies changed breakpoints and error filters (main thread, outside script calls).</summary>
    internal void ApplyPending()
    {
        if (State is not { } s || s.IsDisposed)
        {
            return;
        }

        if (Interlocked.Exchange(ref filtersDirty, 0) != 0)
        {
            bool want = breakOnAll || breakOnUncaught;
            if (want && exceptions is null)
            {
                exceptions = ExceptionHooks.Install(s, evaluator!);
            }
            else if (!want && exceptions is not null)
            {
                exceptions.Remove();
                exceptions = null;
            }
        }

        if (Interlocked.Exchange(ref hooksDirty, 0) != 0)
        {
            s.RehookAll();
        }
    }

    private static void RunItem(Action<PausedScript?> item, PausedScript? paused)
    {
        try
        {
            item(paused);
        }
        catch (Exception ex) when (ex is EvaluationException or ScriptException or InvalidOperationException)
        {
            Kx.Engine.Platform.Log.Warning("script debugger: " + ex.Message);
        }
    }

    // ---- hooks ---------------------------------------------------------------------------------------------------

    /// <remarks>
    /// With breakpoints, a thread has the call event alone while no function of a breakpoint file is on its stack; a
    /// call into such a function switches the line event on instead (and the call event off). The line event stays on
    /// while that function runs, and through what it calls, until a line runs with none left on the thread's stack:
    /// then the call event comes back. So code of other files pays one call event per call and nothing per line.
    /// </remarks>
    public int MaskFor(nint thread, out int count)
    {
        count = 0;
        if (State is null || holding || evaluating || FrontEnd is null || thread == evaluator?.Thread)
        {
            return 0;
        }

        if (pauseRequested || step != StepKind.Continue)
        {
            return LuaApi.MaskLine;
        }

        if (table.IsEmpty)
        {
            return 0;
        }

        if (thread == lineOffFor)
        {
            return LuaApi.MaskCall;
        }

        // The thread keeps its line event through a rehook (a coroutine resumed, the budget's hook gone again).
        if (thread == lineFor || (LuaApi.lua_gethookmask(thread) & LuaApi.MaskLine) != 0)
        {
            return LuaApi.MaskLine;
        }

        return LuaApi.MaskCall;
    }

    public void OnHook(nint l, LuaDebug* ar)
    {
        if (holding || evaluating || State is null)
        {
            return;
        }

        if (ar->Event == LuaApi.HookLine)
        {
            OnLine(l, ar);
            return;
        }

        if ((ar->Event is LuaApi.HookCall or LuaApi.HookTailCall) && step == StepKind.Continue && !pauseRequested)
        {
            LuaDebug.Info(l, "S", ar);
            if (!IsC(ar) && table.IndexOf(ar->Source) >= 0)
            {
                SetLine(l, true);
            }
        }
    }

    private static bool IsC(LuaDebug* ar) => ar->What != null && ar->What[0] == (byte)'C';

    private void SetLine(nint l, bool on)
    {
        if (on)
        {
            lineFor = l;
        }
        else
        {
            lineOffFor = l; // MaskFor would keep the line event it finds
        }

        State!.Rehook(l);
        lineFor = lineOffFor = 0;
    }

    /// <summary>Whether a function of a breakpoint file is on <paramref name="l"/>'s stack below the running one.</summary>
    private bool BreakpointFileBelow(nint l, BreakpointTable t)
    {
        LuaDebug ar;
        for (int level = 1; level < 200 && LuaDebug.AtLevel(l, level, &ar); level++)
        {
            LuaDebug.Info(l, "S", &ar);
            if (!IsC(&ar) && t.IndexOf(ar.Source) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void OnLine(nint l, LuaDebug* ar)
    {
        int line = ar->CurrentLine;
        var t = table;
        // The function's source is read once per activation: later lines of it with no breakpoint's number go by.
        if (ar->CallInfo == lastCall && l == lastThread && !pauseRequested && step == StepKind.Continue && !t.MayStopAt(line))
        {
            return;
        }

        lastCall = ar->CallInfo;
        lastThread = l;
        LuaDebug.Info(l, "S", ar);
        int chunk = t.IndexOf(ar->Source);
        bool hidden = ar->Source == null || ar->Source[0] == (byte)'=';
        if (chunk >= 0 && t.At(chunk, line) is { } breakpoints && Hit(l, breakpoints, out var ids, out var text))
        {
            Hold(l, "breakpoint", "Paused on a breakpoint", text, ids, 0, 0);
            return;
        }

        if (hidden)
        {
            return;
        }

        if (pauseRequested)
        {
            Hold(l, "pause", "Paused", null, null, 0, 0);
            return;
        }

        if (step != StepKind.Continue)
        {
            if (StepDone(l))
            {
                Hold(l, "step", null, null, null, 0, 0);
            }

            return;
        }

        if (chunk < 0 && !t.IsEmpty && !BreakpointFileBelow(l, t))
        {
            lastCall = 0;
            SetLine(l, false);
        }
    }

    /// <summary>Counts the breakpoints of a line whose condition holds, writes their log points; whether one stops.</summary>
    private bool Hit(nint l, LineBreakpoint[] breakpoints, out int[] ids, out string? text)
    {
        var stops = new List<int>();
        text = null;
        PausedScript? view = null;
        evaluating = true;
        try
        {
            foreach (var b in breakpoints)
            {
                if (b.Condition is not null)
                {
                    view ??= new PausedScript(evaluator!, sources, l, 0, 0);
                    if (!view.Condition(b.Condition, out var error))
                    {
                        continue;
                    }

                    if (error is not null)
                    {
                        text = $"the condition '{b.Condition}' failed: {error}";
                        FrontEnd?.Output("stderr", "breakpoint condition '" + b.Condition + "': " + error + "\n");
                        stops.Add(b.Id);
                        continue;
                    }
                }

                int hits = ++b.Hits;
                if (b.Hit is { } rule && !rule.Matches(hits))
                {
                    continue;
                }

                if (b.LogMessage is not null)
                {
                    view ??= new PausedScript(evaluator!, sources, l, 0, 0);
                    FrontEnd?.Output("console", view.Interpolate(b.LogMessage) + "\n");
                    continue;
                }

                stops.Add(b.Id);
            }
        }
        finally
        {
            view?.Release();
            evaluating = false;
        }

        ids = [.. stops];
        return stops.Count > 0;
    }

    private bool StepDone(nint l)
    {
        if (step == StepKind.In)
        {
            return true;
        }

        if (l == stepThread)
        {
            int depth = Depth(l);
            return step == StepKind.Over ? depth <= stepDepth : depth < stepDepth;
        }

        // Another thread: stop there only once the stepped frame is gone (its coroutine ended, or returned past it).
        int status = LuaApi.lua_status(stepThread);
        return (status != LuaApi.Ok && status != LuaApi.Yield) || Depth(stepThread) < stepDepth;
    }

    private static int Depth(nint l)
    {
        LuaDebug ar;
        int n = 0;
        while (LuaDebug.AtLevel(l, n, &ar))
        {
            n++;
        }

        return n;
    }

    private void ClearStep()
    {
        step = StepKind.Continue;
        if (stepThreadRef != 0 && State is { IsDisposed: false } s)
        {
            LuaApi.luaL_unref(s.MainThread, LuaApi.RegistryIndex, stepThreadRef);
        }

        stepThreadRef = 0;
        stepThread = 0;
    }

    // ---- errors ------------------------------------------------------------------------------------------------

    public void OnUncaughtError(nint l)
    {
        if (holding || evaluating || FrontEnd is null || State is null || !(breakOnUncaught || breakOnAll))
        {
            return;
        }

        // Already stopped on this error (caught by a pcall inside, now raised again), or in a coroutine that died of it.
        if (SameAsKept(l, 1, lastStopValue))
        {
            return;
        }

        nint co = SameAsKept(l, 1, lastCoErrorValue) ? ThreadOfRef(lastCoErrorThread) : 0;
        StopOnError(l, 1, co, "Paused on an uncaught script error");
    }

    /// <summary>From the pcall wrapper: an error a script caught.</summary>
    internal void OnCaughtError(nint l, int valueIndex)
    {
        if (breakOnAll && !holding && !evaluating && FrontEnd is not null)
        {
            StopOnError(l, valueIndex, 0, "Paused on a script error (caught by pcall)");
        }
    }

    /// <summary>From the resume wrapper: a coroutine died of an error (its stack is still there to show).</summary>
    internal void OnCoroutineError(nint l, int threadIndex, int valueIndex)
    {
        if (holding || evaluating || State is null)
        {
            return;
        }

        DropErrorRefs();
        LuaApi.lua_pushvalue(l, threadIndex);
        lastCoErrorThread = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pushvalue(l, valueIndex);
        lastCoErrorValue = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        if (breakOnAll && FrontEnd is not null)
        {
            StopOnError(l, valueIndex, LuaApi.lua_tothread(l, threadIndex), "Paused on a script error in a coroutine");
        }
    }

    private void StopOnError(nint l, int valueIndex, nint co, string description)
    {
        var message = LuaApi.lua_type(l, valueIndex) == LuaApi.TString ? ScriptState.ToText(l, valueIndex)
            : "(error object is a " + Arg.LuaTypeName(l, valueIndex) + ")";
        if (lastStopValue != 0)
        {
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, lastStopValue);
        }

        LuaApi.lua_pushvalue(l, valueIndex);
        lastStopValue = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        Hold(l, "exception", description, message, null, 1, co);
    }

    private static bool SameAsKept(nint l, int index, int reference)
    {
        if (reference == 0)
        {
            return false;
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        bool same = LuaApi.lua_rawequal(l, index, -1) != 0;
        LuaApi.Pop(l, 1);
        return same;
    }

    private nint ThreadOfRef(int reference)
    {
        var l = State!.MainThread;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        var t = LuaApi.lua_tothread(l, -1);
        LuaApi.Pop(l, 1);
        return t;
    }

    private void DropErrorRefs()
    {
        if (State is not { IsDisposed: false } s)
        {
            return;
        }

        foreach (var r in new[] { lastCoErrorThread, lastCoErrorValue })
        {
            if (r != 0)
            {
                LuaApi.luaL_unref(s.MainThread, LuaApi.RegistryIndex, r);
            }
        }

        lastCoErrorThread = lastCoErrorValue = 0;
    }

    // ---- holding -----------------------------------------------------------------------------------------------

    /// <summary>Holds the script on <paramref name="l"/> until the editor lets it go on (or goes away).</summary>
    private void Hold(nint l, string reason, string? description, string? text, int[]? ids, int skipLevels, nint errorThread)
    {
        var s = State!;
        var front = FrontEnd;
        if (front is null)
        {
            return;
        }

        ClearStep();
        pauseRequested = false;
        lastCall = 0;
        holding = true;
        s.Held = true;
        s.RehookAll();
        var view = new PausedScript(evaluator!, sources, l, skipLevels, errorThread);
        front.Stopped(reason, description, text, ids);
        Held?.Invoke();
        try
        {
            while (view.ResumeAs is null)
            {
                if (work.TryTake(out var item, 15))
                {
                    RunItem(item, view);
                    continue;
                }

                if (FrontEnd is null || work.IsAddingCompleted)
                {
                    break;
                }

                KeepResponsive?.Invoke();
            }
        }
        finally
        {
            view.Release();
            holding = false;
            s.Held = false;
        }

        Resume(l, view.ResumeAs ?? StepKind.Continue, skipLevels);
    }

    private void Resume(nint l, StepKind how, int skipLevels)
    {
        var s = State!;
        bool line = false;
        if (how != StepKind.Continue)
        {
            step = how;
            LuaApi.lua_pushthread(l);
            stepThreadRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            stepThread = l;
            stepDepth = Depth(l) - skipLevels;
        }
        else
        {
            LuaDebug ar;
            if (LuaDebug.AtLevel(l, skipLevels, &ar))
            {
                LuaDebug.Info(l, "S", &ar);
                line = !IsC(&ar) && table.IndexOf(ar.Source) >= 0;
            }
        }

        ApplyPending();
        s.RehookAll();
        lineFor = line ? l : 0;
        s.Rehook(l);
        lineFor = 0;
    }

    // ---- wrappers of pcall, xpcall and coroutine.resume while error stops are asked for ----------------------------

    private sealed class ExceptionHooks
    {
        private const string Source = """
            local xpcall, resume, pack, unpack, caught, died = xpcall, coroutine.resume, table.pack, table.unpack, ...
            local function onError(e) caught(e) return e end
            local W = {}
            W.pcall = function(f, ...) return xpcall(f, onError, ...) end
            W.xpcall = function(f, h, ...) return xpcall(f, function(e) caught(e) return h(e) end, ...) end
            W.resume = function(co, ...)
              local r = pack(resume(co, ...))
              if not r[1] then died(co, r[2]) end
              return unpack(r, 1, r.n)
            end
            return W, { pcall = pcall, xpcall = xpcall, resume = resume }
            """;

        private readonly ScriptState state;
        private readonly Evaluator eval;
        private int wrappersRef, originalsRef;

        private ExceptionHooks(ScriptState state, Evaluator eval)
        {
            this.state = state;
            this.eval = eval;
        }

        public static ExceptionHooks Install(ScriptState state, Evaluator eval)
        {
            var h = new ExceptionHooks(state, eval);
            var e = eval.Thread;
            int top = LuaApi.lua_gettop(e);
            var bytes = System.Text.Encoding.UTF8.GetBytes(Source);
            fixed (byte* b = bytes)
            fixed (byte* n = "=debugger\0"u8)
            fixed (byte* m = "t\0"u8)
            {
                LuaApi.luaL_loadbufferx(e, b, (nuint)bytes.Length, n, m);
            }

            state.PushFunction(e, &Caught);
            state.PushFunction(e, &Died);
            eval.Call(2, 2);
            h.originalsRef = eval.Keep();
            h.wrappersRef = eval.Keep();
            h.Swap(h.wrappersRef);
            LuaApi.lua_settop(e, top);
            return h;
        }

        /// <summary>Puts the originals back (where the globals still hold the wrappers).</summary>
        public void Remove()
        {
            if (state.IsDisposed)
            {
                return;
            }

            Swap(originalsRef);
            eval.Drop(wrappersRef);
            eval.Drop(originalsRef);
        }

        private void Swap(int from)
        {
            var e = eval.Thread;
            int top = LuaApi.lua_gettop(e);
            LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, from);
            int t = LuaApi.lua_gettop(e);
            LuaApi.lua_rawgeti(e, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            int g = LuaApi.lua_gettop(e);
            foreach (var name in new[] { "pcall", "xpcall" })
            {
                ScriptState.PushString(e, name);
                ScriptState.PushString(e, name);
                LuaApi.lua_rawget(e, t);
                LuaApi.lua_rawset(e, g);
            }

            ScriptState.PushString(e, "coroutine");
            if (LuaApi.lua_rawget(e, g) == LuaApi.TTable)
            {
                ScriptState.PushString(e, "resume");
                ScriptState.PushString(e, "resume");
                LuaApi.lua_rawget(e, t);
                LuaApi.lua_rawset(e, -3);
            }

            LuaApi.lua_settop(e, top);
        }
    }

    /// <summary>The debugger of the hooked state (one state has one at a time).</summary>
    internal static ScriptDebugger? Current { get; set; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Caught(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            Current?.OnCaughtError(l, 1);
        }
        catch (Exception ex)
        {
            Kx.Engine.Platform.Log.Error("script debugger: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Died(nint l)
    {
        var s = ScriptState.Of(l);
        int prev = s.HostEnter();
        try
        {
            Current?.OnCoroutineError(l, 1, 2);
        }
        catch (Exception ex)
        {
            Kx.Engine.Platform.Log.Error("script debugger: " + ex.Message);
        }
        finally
        {
            s.HostLeave(prev);
        }

        return 0;
    }
}
