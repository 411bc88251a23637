/*
 * Drives a DevSession, which answers a saved script with a relaunch request or an entry on the
 * ScriptErrorPage, and the LuaConsole, both inside a game world stepped by hand. Save writes a
 * file, reports it to the session and moves the SteppedClock on; StepChecked then steps the world
 * until the background check is over and its result acted on. Tests that need their own main
 * script write it before AddRoot, which starts the game. Results are read from Relaunch.Take, the
 * error page, the log and Lua globals.
 */
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.DevLoop;

namespace Kx.Host.Tests.DevLoop;

/// <summary>The script developer's loop: a watched folder of scripts, the error page, the Lua console.</summary>
public sealed class DevLoopTests : IDisposable
{
    private const string MainModule = "lua/client/core/main/Main.lua";
    private readonly HostFixture f = new();
    private readonly TempFolder scripts = new("kx-watch");
    private readonly SteppedClock clock = new();
    private readonly DevSession session;

    public DevLoopTests()
    {
        // With the folder watcher off, a save reaches the session only through NoteSaved, so no
        // file system event can arrive at a moment the test did not choose.
        session = new DevSession(scripts.Path, clock, watchFolder: false);
    }

    private static string MainScript(string body) => "Main = {}\nfunction Main.Start()\n" + body + "\nend\n";

    /// <summary>Saves a script in the watched folder and lets the settle time pass.</summary>
    private void Save(string relative, string text)
    {
        session.NoteSaved(scripts.Write(relative, text));
        // The extra millisecond puts the clock clearly past the settle time instead of exactly on
        // it.
        clock.Advance(DevSession.Settle + TimeSpan.FromMilliseconds(1));
    }

    /// <summary>Steps until the session has read and compiled the saved files (on its worker) and acted on them.</summary>
    private void StepChecked()
    {
        // This step lets the session pick up the settled file and start its check. Without it,
        // Checking could still be false and the wait below would end at once.
        f.Step();
        f.World.StepUntil(() => !session.Checking, "the saved files to be checked");
        f.Step();
    }

    /// <summary>
    /// Reads from the current root manager's Lua state, so after a relaunch it shows the new game's
    /// value. It needs a root that has started.
    /// </summary>
    private static object? Global(string name) => KxMgr.Ins!.luaMgr!.Env[name];

    private static ScriptErrorPage Page => KxMgr.Ins!.sceneObject.Get<ScriptErrorPage>()!;

    [Fact]
    public void A_saved_script_relaunches_the_game_with_its_new_text()
    {
        scripts.Write(MainModule, MainScript("shown = 'first'"));
        f.AddRoot();
        f.Step();
        Assert.Equal("first", Global("shown"));

        Save(MainModule, MainScript("shown = 'second'"));
        StepChecked();
        Assert.True(Relaunch.Take(), "a save that compiles asks for a relaunch");

        // The session only asks for a relaunch, so the test carries it out: it ends the first
        // world, keeps the backend and starts a new root on the same persistent folder.
        using var second = new World(f.World.EndKeepingBackend(), HostApp.WithIdentity(new WorldOptions
        {
            PersistentDataPath = f.Persistent,
        }));
        new SceneObject("KxRoot").Add<KxMgr>().isTest = true;
        second.Step();
        Assert.Equal("second", Global("shown"));
    }

    [Fact]
    public void A_syntax_error_is_shown_and_waits_for_the_next_good_save()
    {
        scripts.Write(MainModule, MainScript("shown = 'first'"));
        f.AddRoot();
        f.Step();

        // The open parenthesis makes the script fail to compile, so the running game keeps its old
        // value and no relaunch is asked for.
        Save(MainModule, MainScript("shown = ("));
        StepChecked();
        Assert.False(Relaunch.Take());
        var error = Assert.Single(Page.Errors).Error;
        Assert.Equal(("lua.client.core.main.Main", 4), (error.Module, error.Line)); // Lua stops at the "end" after "("
        Assert.Equal(Path.Combine(scripts.Path, MainModule), error.File);
        Assert.True(Page.IsVisible);
        Assert.Equal("first", Global("shown")); // the game goes on

        Save(MainModule, MainScript("shown = 'fixed'"));
        StepChecked();
        Assert.True(Relaunch.Take());
    }

    [Fact]
    public void A_saved_file_over_the_size_bound_is_reported_and_not_read()
    {
        scripts.Write(MainModule, MainScript("shown = 'first'"));
        f.AddRoot();
        f.Step();
        var saved = DevSession.MaxFileBytes;
        // The bound is static, so the finally block puts it back for other tests. The saved text
        // holds 2,000 letters and so passes 1,024 bytes.
        DevSession.MaxFileBytes = 1024;
        try
        {
            Save(MainModule, MainScript("shown = '" + new string('x', 2000) + "'"));
            StepChecked();
        }
        finally
        {
            DevSession.MaxFileBytes = saved;
        }

        Assert.False(Relaunch.Take());
        var error = Assert.Single(Page.Errors).Error;
        Assert.Equal(Path.Combine(scripts.Path, MainModule), error.File);
        Assert.Contains("more than the 1,024 a script file may have", error.Message);
        Assert.Equal("first", Global("shown"));
    }

    [Fact]
    public async Task A_saved_file_is_read_off_the_main_thread()
    {
        scripts.Write(MainModule, MainScript("shown = 'first'"));
        f.AddRoot();
        f.Step();
        // A file whose read blocks until something writes to it: the frame must not wait for it.
        var fifo = Path.Combine(scripts.Path, "lua", "Slow.lua");
        // Calls the Unix program mkfifo, so the test needs a system that has it.
        using (var make = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            await make.WaitForExitAsync();
        }

        session.NoteSaved(fifo);
        clock.Advance(DevSession.Settle + TimeSpan.FromMilliseconds(1));
        // These steps return although the pipe has no writer yet. Checking is still true
        // afterwards, which shows that the read is waiting somewhere other than in the frame.
        f.Step(3);
        Assert.True(session.Checking);
        // Opening the pipe for writing releases the blocked reader, and closing it at the end of
        // the block gives the reader its end of file.
        await using (var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write))
        {
            await writer.WriteAsync("x = 1\n"u8.ToArray());
        }

        f.World.StepUntil(() => !session.Checking);
        f.Step();
        Assert.True(Relaunch.Take());
    }

    [Fact]
    public void A_broken_watched_main_script_is_named_as_the_start_up_failure_without_host_frames()
    {
        scripts.Write(MainModule, MainScript("error('no start today')"));
        f.AddRoot();
        f.Step(2);
        var watched = Path.Combine(scripts.Path, MainModule);
        var failure = KxMgr.Ins!.sceneObject.Get<StartFailureNotice>()!.Failure!;
        Assert.Equal(watched, failure.File);
        Assert.Equal(1, f.Count(LogLevel.Error, "File: " + watched));

        var rows = Page.Rows(1280).Select(r => r.Text).ToList();
        Assert.StartsWith("The game could not start: its main script failed", rows[0]);
        Assert.Contains(rows, r => r.Contains(watched, StringComparison.Ordinal));
        // Host frames are hidden at first. Once ShowHostFrames is set the same error does show
        // them, so they were filtered out and not missing.
        Assert.DoesNotContain(rows, ScriptErrorPage.IsHostFrame);
        Assert.Contains(rows, r => r.Contains("F show host frames", StringComparison.Ordinal));
        Page.ShowHostFrames = true;
        Assert.Contains(Page.Rows(1280), r => ScriptErrorPage.IsHostFrame(r.Text));
    }

    [Fact]
    public void A_hook_failing_every_frame_is_one_error_with_its_count_and_one_log_line()
    {
        scripts.Write(MainModule, MainScript("kxHost.onUpdate = function() error('broken hook') end"));
        f.AddRoot();
        f.Step(6); // the hook runs from the first frame, right after the game starts

        var entry = Assert.Single(Page.Errors);
        // Six steps give six failures of the same hook, gathered into one entry with a count of 6,
        // while the log has the message once.
        Assert.Equal(6, entry.Count);
        Assert.Equal("hook onUpdate", entry.Error.Where);
        Assert.Contains("broken hook", entry.Error.Message);
        Assert.Contains("stack traceback:", entry.Error.Traceback);
        Assert.Equal(1, f.Count(LogLevel.Exception, "broken hook"));
    }

    [Fact]
    public void The_console_shows_a_result_and_a_bridge_error()
    {
        scripts.Write(MainModule, MainScript("answer = 41"));
        f.AddRoot();
        f.Step();
        var console = KxMgr.Ins!.sceneObject.Get<LuaConsole>()!;

        console.Line = "answer + 1";
        console.Submit();
        console.Line = "Clock.timeScale = 'fast'";
        console.Submit();

        // Output starts with the echoed input, "> answer + 1", so the result 41 + 1 = 42 is at
        // index 1.
        Assert.Equal(("42", false), console.Output[1]);
        Assert.True(console.Output[^1].Error);
        Assert.Contains("timeScale", console.Output[^1].Text);
        // The history file keeps each submitted line, including the one that failed.
        Assert.Equal(["answer + 1", "Clock.timeScale = 'fast'"],
            File.ReadAllLines(Path.Combine(f.Persistent, LuaConsole.HistoryFile)));
    }

    /// <summary>The console lines docs/scripting.md offers to try (the lua block after its "console examples" mark).</summary>
    public static TheoryData<string> DocumentedConsoleLines()
    {
        var doc = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "scripting.md"));
        // If the mark is missing, IndexOf gives -1 and the slice throws, so a changed document
        // cannot pass unnoticed as an empty set of cases.
        var block = doc[doc.IndexOf("<!-- console examples -->", StringComparison.Ordinal)..];
        // The 7 is the length of the opening fence with its newline, so the block starts at its
        // first line of Lua.
        block = block[(block.IndexOf("```lua\n", StringComparison.Ordinal) + 7)..];
        block = block[..block.IndexOf("```", StringComparison.Ordinal)];
        return new TheoryData<string>(block.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory, MemberData(nameof(DocumentedConsoleLines))]
    public void A_console_line_the_docs_offer_runs_on_the_demo_game(string line)
    {
        // Must be set before AddRoot, so that the game starts from the repository's own content
        // and not from a script in the watched folder.
        BuiltIn.Root = RepoPaths.Content;
        f.AddRoot();
        f.Step();
        var console = KxMgr.Ins!.sceneObject.Get<LuaConsole>()!;
        console.Line = line;
        console.Submit();
        var (text, error) = console.Output[^1];
        Assert.False(error, line + " -> " + text);
    }

    [Fact]
    public void Two_lines_typed_within_one_frame_are_two_lines_run_in_turn()
    {
        scripts.Write(MainModule, MainScript("answer = 41"));
        f.AddRoot();
        f.Step();
        var console = KxMgr.Ins!.sceneObject.Get<LuaConsole>()!;
        // F3 opens the console and gets a step of its own, so that the console is already open
        // when the text arrives.
        f.Backend.TapKeyWithinFrame(Key.F3);
        f.Step();

        // The text and key presses up to the next step all fall within one frame. The console must
        // take them in order, or both lines would run together into one.
        f.Backend.Type("answer + 1");
        f.Backend.TapKeyWithinFrame(Key.Return);
        f.Backend.Type("answer = 2");
        f.Backend.TapKeyWithinFrame(Key.Return);
        f.Backend.Type("answer");
        f.Step();

        Assert.Equal((true, "answer"), (console.IsOpen, console.Line));
        // The result 42 shows that the first line ran while answer was still 41. The assignment
        // prints no result, and the last text, never submitted, stays in Line.
        Assert.Equal(["> answer + 1", "42", "> answer = 2"], console.Output.Select(o => o.Text));
        Assert.Equal(2.0, Global("answer"));
    }

    public void Dispose()
    {
        // The session works on the world and the scripts folder, so it is disposed before both.
        session.Dispose();
        f.Dispose();
        scripts.Dispose();
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long ticks;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, which is why Advance can add by.Ticks
        /// without converting.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => ticks;

        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }
}
