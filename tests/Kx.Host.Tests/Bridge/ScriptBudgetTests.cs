using System.Diagnostics;
using System.Runtime.InteropServices;
using Kx.Host.Bridge;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// The call budget on a loaded machine: the script runs on a thread pinned to one core that busy processes share, so
/// it gets a fraction of the core. The budget counts the thread's own CPU time: a script using a third of it is not
/// stopped however long it waits for the core, and a runaway loop still is.
/// </summary>
public sealed class ScriptBudgetTests
{
    private const int BudgetMs = 600;
    private const int BusyProcesses = 4;

    [OSTheory(OnlyOn.Linux, "pins threads with sched_setaffinity and loads a core with taskset")]
    [InlineData("for _ = 1, n do end return 'done'", "done")]
    [InlineData("while true do end", "script call 'work' ran over its budget of 600 ms")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_budget_counts_the_scripts_cpu_time_on_a_loaded_core(string chunk, string expected)
    {
        int core = LastAllowedCore();
        string? outcome = null;
        var worker = new Thread(() => outcome = RunPinned(core, chunk));
        using (StartBusyLoops(core))
        {
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromMinutes(2)), "the script was not stopped");
        }

        Assert.True(outcome?.Contains(expected) == true, outcome);
    }

    // Runs the chunk on the calling thread pinned to the core, after sizing `n` to a third of the budget's CPU time.
    private static string RunPinned(int core, string chunk)
    {
        ulong mask = 1UL << core;
        if (SchedSetAffinity(0, sizeof(ulong), ref mask) != 0)
        {
            return "could not pin the thread";
        }

        using var state = new ScriptState(ScriptLimits.Default with { CallBudget = TimeSpan.FromMilliseconds(BudgetMs) });
        const double probe = 5e6;
        var before = ThreadCpu();
        state.DoString($"for _ = 1, {probe} do end", "probe");
        double msPerLoop = (ThreadCpu() - before).TotalMilliseconds / probe;
        state["n"] = Math.Floor(BudgetMs / 3.0 / msPerLoop);
        try
        {
            return Convert.ToString(state.DoString(chunk, "work")[0]) ?? "nothing";
        }
        catch (ScriptException e)
        {
            return e.Message;
        }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static int LastAllowedCore()
    {
        long affinity = (long)Process.GetCurrentProcess().ProcessorAffinity;
        return 63 - (int)ulong.LeadingZeroCount((ulong)affinity);
    }

    private static BusyLoops StartBusyLoops(int core)
    {
        var loops = new BusyLoops();
        for (int i = 0; i < BusyProcesses; i++)
        {
            var p = Process.Start(new ProcessStartInfo("taskset", ["-c", core.ToString(), "sh", "-c", "while :; do :; done"]));
            loops.Add(p ?? throw new InvalidOperationException("taskset did not start"));
        }

        return loops;
    }

    private static TimeSpan ThreadCpu()
    {
        Assert.Equal(0, ClockGetTime(ThreadCpuClockId, out var t));
        return TimeSpan.FromTicks((t.Seconds * 1_000_000_000 + t.Nanoseconds) / 100);
    }

    private const int ThreadCpuClockId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [DllImport("libc.so.6", EntryPoint = "sched_setaffinity")]
    private static extern int SchedSetAffinity(int pid, nint size, ref ulong mask);

    private sealed class BusyLoops : List<Process>, IDisposable
    {
        public void Dispose()
        {
            foreach (var p in this)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                p.Dispose();
            }
        }
    }
}
