/*
 * Checks that a script state stops work inside library functions and finalizers once the call
 * budget is spent, and that standard input, the file metatable and package.searchpath give a
 * script no way out. The budget tests hand a chunk to RunStopped, which runs it on a worker thread
 * and returns either its first result or its error message for the test to search. Finalizer tests
 * also gather log lines through a listener, since errors in finalizers show up there. Each test
 * builds its own state, so Lua globals do not carry over between tests.
 */
using Kx.Engine.Platform;
using Kx.Host.Bridge;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// Work a script starts inside the Lua library (or in a finalizer, where Lua runs no hooks) is stopped at the call's
/// budget with the usual error, as a Lua loop is; each of these ran for hours before, at full CPU.
/// </summary>
public sealed class LibraryBoundsTests
{
    private const int BudgetMs = 300;
    /// <summary>
    /// Repeats BudgetMs as text, so the two must change together or stopped chunks no longer match.
    /// </summary>
    private const string Over = "ran over its budget of 300 ms";

    // A40 against AAB backtracks 40 levels deep: about 40^40 steps.
    private const string Prelude = "local A40, AAB = ('a'):rep(40), ('a*'):rep(40) .. 'b' ";

    /// <summary>
    /// A row passes only if the budget error itself comes out. With '.-b' over a million 'a's, each
    /// start scans to the end without finding a 'b', about 5 * 10^11 steps in all. In the pcall
    /// rows the error has to get past the script's own pcall, or the loop would just begin its next
    /// call.
    /// </summary>
    [Theory]
    // pattern matching
    [InlineData("string.find(A40, AAB)")]
    [InlineData("string.match(A40, AAB)")]
    [InlineData("for _ in string.gmatch(A40, AAB) do end")]
    [InlineData("string.gsub(A40, AAB, '')")]
    [InlineData("A40:find(AAB, 1)")]
    [InlineData("string.find(('a'):rep(1e6), '.-b')")]
    [InlineData("string.find(('a'):rep(1e5), 'a-a-a-b')")]
    [InlineData("string.find(('('):rep(2e5), '%b()')")]
    [InlineData("string.gsub(('a'):rep(3e5), '(a*)%1b', '')")]
    [InlineData("string.find(('a'):rep(1 << 24), ('a'):rep(1 << 20) .. 'b', 1, true)")]
    // a pcall around it does not keep the script going
    [InlineData("while true do pcall(string.find, A40, AAB) end")]
    [InlineData("for i = 1, 1e9 do pcall(string.gsub, A40, AAB, function() end) end")]
    // table loops whose length the script sets
    [InlineData("table.move({}, 1, 1e15, 1, {})")]
    [InlineData("table.insert(setmetatable({}, {__len = function() return math.maxinteger // 2 end}), 1, 'x')")]
    [InlineData("table.remove(setmetatable({}, {__len = function() return 1 << 40 end}), 1)")]
    [InlineData("local s = ('x'):rep(1 << 24) local t = {} for i = 1, 3000 do t[i] = s end table.sort(t)")]
    [InlineData("table.sort(setmetatable({}, {__len = function() return 1 << 30 end}), rawequal)")]
    [InlineData("package.searchpath('x', ('nowhere/?;'):rep(1e6))")]
    // finalizers
    [InlineData("setmetatable({}, {__gc = function() while true do end end}) collectgarbage()")]
    [InlineData("for _ = 1, 100 do setmetatable({}, {__gc = function() local n = 0 while true do n = n + 1 end end}) end collectgarbage()")]
    public void Long_work_inside_the_library_is_stopped_at_the_budget(string chunk)
    {
        using var state = new ScriptState(ScriptLimits.Default with { CallBudget = TimeSpan.FromMilliseconds(BudgetMs) });
        Assert.Contains(Over, RunStopped(state, Prelude + chunk));
        // The state must still work after a stop. The parentheses cut find's two results down to
        // the start position.
        Assert.Equal(2.0, state.DoString("return (string.find('abc', 'b'))", "after")[0]);
    }

    [Fact]
    public void A_finalizer_stopped_at_the_budget_is_logged_and_the_call_that_ran_it_stops_too()
    {
        var lines = new List<string>();
        using var listening = Log.Listen(e => lines.Add(e.Text));
        using var state = new ScriptState(ScriptLimits.Default with { CallBudget = TimeSpan.FromMilliseconds(BudgetMs) });
        // The chunk would return 'on' if the error ended with the finalizer, so budget text in the
        // outcome shows that the calling chunk was stopped as well.
        string outcome = RunStopped(state, "setmetatable({}, {__gc = function() while true do end end}) collectgarbage() return 'on'");
        bool logged = lines.Any(l => l.StartsWith("error in __gc: ", StringComparison.Ordinal) && l.Contains(Over));
        Assert.Equal((true, true), (outcome.Contains(Over), logged));
    }

    [Fact]
    public void A_finalizer_that_never_ends_does_not_hold_up_closing_the_state()
    {
        var lines = new List<string>();
        using var listening = Log.Listen(e => lines.Add(e.Text));
        var state = new ScriptState(ScriptLimits.Default with { CallBudget = TimeSpan.FromMilliseconds(BudgetMs) });
        // The global KEEP keeps the object reachable, so its finalizer is not due until the state
        // closes.
        state.DoString("KEEP = setmetatable({}, {__gc = function() while true do end end})", "setup");
        // Dispose runs on a second thread so that the test can fail at the time limit if closing
        // hangs.
        var closer = new Thread(state.Dispose);
        closer.Start();
        Assert.True(closer.Join(TimeSpan.FromMinutes(2)), "closing the state waited on the finalizer");
        Assert.Contains(lines, l => l.StartsWith("error in __gc: ", StringComparison.Ordinal) && l.Contains("ran over its budget"));
    }

    [Fact]
    public void Errors_raised_in_finalizers_are_logged_first_in_full_then_as_a_count()
    {
        var lines = new List<string>();
        using var listening = Log.Listen(e => lines.Add(e.Text));
        // The block closes the state before the log is read, so lines written while closing are in
        // the list too.
        using (var state = new ScriptState())
        {
            state.DoString("for i = 1, 20000 do setmetatable({}, {__gc = function() error('boom ' .. i) end}) end collectgarbage()",
                "=gc");
            Assert.Equal(20000, state.FinalizerErrors);
        }

        var gc = lines.Where(l => l.Contains("__gc", StringComparison.Ordinal)).ToList();
        Assert.Equal(ScriptState.FinalizerErrorsInFull,
            gc.Count(l => l.StartsWith("error in __gc: gc:1: boom ", StringComparison.Ordinal)));
        // 19990 is 20000 less the 10 logged in full, so this text has to follow any change to
        // FinalizerErrorsInFull.
        Assert.StartsWith("19990 more errors in __gc finalizers (20000 in all); the last: gc:1: boom ",
            Assert.Single(gc, l => l.Contains("more errors", StringComparison.Ordinal)));
    }

    /// <summary>
    /// At end of input Lua reads a line as nil, which arrives here as null, but reads 'a', the
    /// whole rest, as an empty string; a lines() loop just ends.
    /// </summary>
    [Theory]
    [InlineData("return io.read()", null)]
    [InlineData("return io.read('a')", "")]
    [InlineData("return io.stdin:read('l')", null)]
    [InlineData("for _ in io.lines() do end return 'done'", "done")]
    public void The_hosts_standard_input_reads_as_empty(string chunk, string? expected)
    {
        using var state = new ScriptState();
        Assert.Equal(expected, state.DoString(chunk, "stdin")[0]);
    }

    // The io library's file metatable carries its C finalizer; a script must not be able to swap in one of its own.
    [Theory]
    [InlineData("return getmetatable(io.stdout)", false)]
    [InlineData("return pcall(function() getmetatable(io.stdout).__gc = function() end end)", false)]
    [InlineData("return io.type(io.stdout) == 'file' and io.stdout:seek('cur') ~= false", true)]
    public void The_file_metatable_is_out_of_reach(string chunk, bool expected)
    {
        // In the second row, assigning a field on the false that getmetatable gives raises an
        // error, so pcall returns false. In the third, a nil from seek on an output that cannot
        // seek still passes, because nil ~= false.
        using var state = new ScriptState();
        Assert.Equal(expected, state.DoString(chunk, "files")[0]);
    }

    [Fact]
    public void Searchpath_names_files_outside_the_script_folders_without_looking_at_them()
    {
        using var folder = new TempFolder();
        // The file is really there, so the answer 'no file' shows that the path was named without
        // being looked up.
        File.WriteAllText(Path.Combine(folder.Path, "outside.lua"), "");
        using var state = new ScriptState();
        var result = state.DoString($"return package.searchpath('outside', '{folder.Path}/?.lua')", "search");
        Assert.Equal((null, $"no file '{folder.Path}/outside.lua'"), (result[0], result[1]));
    }

    // Runs the chunk on a thread of its own so that a failure to stop it fails the test instead of hanging the run.
    private static string RunStopped(ScriptState state, string chunk)
    {
        string? outcome = null;
        var worker = new Thread(() =>
        {
            try
            {
                outcome = Convert.ToString(state.DoString(chunk, "work").FirstOrDefault()) ?? "nothing";
            }
            catch (ScriptException e)
            {
                outcome = e.Message;
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromMinutes(2)), "the script was not stopped");
        // Join has returned, so the worker's write to outcome is visible here.
        return outcome!;
    }
}
