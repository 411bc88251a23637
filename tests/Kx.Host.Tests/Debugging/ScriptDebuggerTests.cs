using System.Diagnostics;
using Kx.Host.Bridge;
using Kx.Host.Debugging;

namespace Kx.Host.Tests.Debugging;

/// <summary>
/// The debugger on a real script state: it costs no hook while idle, holds a script past its call budget without the
/// budget stopping it, and bounds what the editor evaluates meanwhile by a budget of its own.
/// </summary>
public sealed class ScriptDebuggerTests : IDisposable
{
    /// <summary>
    /// Used for the state's limit, for sizing the evaluation loop and for the expected error text,
    /// so the three stay in step.
    /// </summary>
    private const int BudgetMs = 200;
    private readonly TempFolder folder = new();
    private readonly ScriptState state = new(ScriptLimits.Default with { CallBudget = TimeSpan.FromMilliseconds(BudgetMs) });
    private readonly ScriptDebugger debugger = new();
    private readonly FrontEnd front = new();
    private readonly string file;

    // The module lua.test.Turn, as the built-in content of a temporary folder holds it.
    private const string Source = "local x = 1\nlocal y = x + 1\nreturn x + y\n";

    public ScriptDebuggerTests()
    {
        file = Path.Combine(folder.Path, "lua", "test", "Turn.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Source);
        debugger.Attach(state, new ScriptSources(folder.Path, null, null));
        debugger.FrontEnd = front;
        state.Hooks = new ScriptHooks { Debugger = debugger };
    }

    public void Dispose()
    {
        // Unhooks the debugger before it is disposed, so the state does not keep calling it.
        state.Hooks = null;
        debugger.Dispose();
        state.Dispose();
        folder.Dispose();
    }

    private sealed class FrontEnd : IDebugFrontEnd
    {
        public List<(string Reason, string? Text)> Stops { get; } = [];

        public Action? OnStop { get; set; }

        public void Stopped(string reason, string? description, string? text, int[]? hitBreakpointIds)
        {
            Stops.Add((reason, text));
            // Runs after the stop is recorded, so a callback that reads Stops.Count already sees
            // the current stop included.
            OnStop?.Invoke();
        }

        public void Output(string category, string text)
        {
        }
    }

    /// <summary>
    /// Reads the mask from Lua itself, so it shows which hook events are really switched on; 0
    /// means none.
    /// </summary>
    private int Mask => LuaApi.lua_gethookmask(state.MainThread);

    [Fact]
    public void No_hook_runs_without_breakpoints_and_only_the_call_event_with_some_elsewhere()
    {
        Assert.Equal(0, Mask);
        debugger.SetBreakpoints(file, [new SourceBreakpoint { Line = 2 }]);
        Assert.Equal(LuaApi.MaskCall, Mask);
        // This chunk has another name than the file with the breakpoint, but it makes calls that
        // raise the call event. The sum is 1 + 2 + 3 = 6, and the mask afterwards shows that no
        // line event was switched on.
        Assert.Equal(6.0, state.DoString("local s = 0 for i = 1, 3 do s = s + math.abs(i) end return s", "@lua.test.Other")[0]);
        Assert.Equal((LuaApi.MaskCall, 0), (Mask, front.Stops.Count));
        debugger.SetBreakpoints(file, []);
        Assert.Equal(0, Mask);
    }

    [Fact]
    public void A_held_script_outlives_its_budget_and_evaluations_meanwhile_use_budgets_of_their_own()
    {
        // A loop of about 0.7 budgets of CPU time, measured now in wall time (which a loaded machine only lengthens, so the
        // loop comes out shorter, never longer); the second measurement, warm.
        var calibration = new Stopwatch();
        for (int i = 0; i < 2; i++)
        {
            calibration.Restart();
            state.DoString("for i = 1, 2000000 do end", "calibration");
        }

        // Scales the measured loop to 0.7 of the budget, 140 ms. If 2,000,000 rounds took 20 ms,
        // the result is 14,000,000 rounds. Max guards against dividing by a time near zero.
        long half = (long)(2_000_000 * (0.7 * BudgetMs) / Math.Max(1, calibration.Elapsed.TotalMilliseconds));
        debugger.SetBreakpoints(file, [new SourceBreakpoint { Line = 2 }]);
        var results = new List<string>();
        front.OnStop = () =>
        {
            // Three evaluations of 0.7 budgets each, in one hold: together twice the call's budget.
            for (int i = 0; i < 3; i++)
            {
                debugger.Post(p => results.Add(p!.Evaluate(null, $"(function() for i = 1, {half} do end return x end)()").Result));
            }

            // Posted last because the actions run in order: the script must stay held until the
            // evaluations are done.
            debugger.Post(p => p!.ResumeAs = StepKind.Continue);
        };
        var clock = Stopwatch.StartNew();
        var value = state.DoString(Source, "@lua.test.Turn")[0];
        Assert.Equal((3.0, "breakpoint"), (value, front.Stops.Single().Reason));
        Assert.Equal(["1", "1", "1"], results);
        // Three evaluations of about 140 ms make some 420 ms, so passing 200 ms shows that the
        // call outlived its budget and still returned 3.
        Assert.True(clock.ElapsedMilliseconds > BudgetMs, $"held for {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_runaway_evaluation_is_stopped_and_the_held_script_goes_on()
    {
        debugger.SetBreakpoints(file, [new SourceBreakpoint { Line = 2 }]);
        string? error = null;
        front.OnStop = () =>
        {
            debugger.Post(p =>
            {
                try
                {
                    // Only the evaluation's own budget can end this loop. The exception is caught
                    // inside the posted action to keep its message for the check below.
                    p!.Evaluate(null, "(function() while true do end end)()");
                }
                catch (EvaluationException ex)
                {
                    error = ex.Message;
                }
            });
            debugger.Post(p => p!.ResumeAs = StepKind.Continue);
        };
        Assert.Equal(3.0, state.DoString(Source, "@lua.test.Turn")[0]);
        Assert.Contains($"ran over its budget of {BudgetMs} ms", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_step_over_stops_on_the_next_line_and_a_local_set_meanwhile_is_kept()
    {
        debugger.SetBreakpoints(file, [new SourceBreakpoint { Line = 1 }]);
        var lines = new List<int>();
        front.OnStop = () =>
        {
            debugger.Post(p => lines.Add(p!.Frames[0].Line));
            if (front.Stops.Count == 2)
            {
                debugger.Post(p => p!.Evaluate(null, "x = 40"));
                debugger.Post(p => p!.ResumeAs = StepKind.Continue);
            }
            else
            {
                debugger.Post(p => p!.ResumeAs = StepKind.Over);
            }
        };
        var value = state.DoString(Source, "@lua.test.Turn")[0];
        Assert.Equal([1, 2], lines);
        Assert.Equal(81.0, value);
    }
}
