/*
 * Runs hostile or runaway Lua against a real host and checks that script limits hold while the
 * host keeps working. Each test builds a HostFixture, adds the root and steps the world once
 * before it uses luaMgr. Tests that need a limit write the setting before AddRoot. Results come
 * back through Lua globals read from Env, or through counts of logged exceptions where
 * SafeDoString or a frame callback ran the script.
 */
using Kx.Engine.Platform;
using Kx.Host.Bridge;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// Escape and crash attempts, as an attacker would try them: each must end as a Lua error the script can catch, and
/// the host must go on running scripts afterwards.
/// </summary>
public class BridgeEscapeTests
{
    /// <summary>
    /// Each row is a Lua function body and a part of the error it must raise. Functions such as
    /// io.open report failure by returning nil and a message, so those rows wrap the call in assert
    /// to turn it into an error. The os.getenv row relies on the same thing: the function exists
    /// but returns nil without a message, which gives Lua's own "assertion failed". A return must
    /// stay the last statement of a body, because the test appends "end" right after it.
    /// </summary>
    [Theory]
    // reflection through results, accessors and delegates
    [InlineData("return kxHost:GetType()", "not a member")]
    [InlineData("return kxHost.luaMgr:GetType().Assembly", "not a member")]
    [InlineData("return kxHost.get_Method", "not a member")]
    [InlineData("return kxHost:get_Assembly()", "not a member")]
    [InlineData("return GameUtils.get_DeclaringType", "not a member")]
    [InlineData("return kxHost.onUpdate.Method", "no members")]
    [InlineData("return kxHost.onUpdate.Target", "no members")]
    [InlineData("return Vector3.zero:GetType()", "not a member")]
    [InlineData("return typeof(GameUtils).Assembly", "no members")]
    [InlineData("return typeof(GameUtils):GetMethods()", "no members")]
    [InlineData("return typeof(kxHost)", "expects an exported type")]
    [InlineData("return kxHost.luaMgr.Env", "not a member")]
    // metatables and the member caches behind them
    [InlineData("return getmetatable(kxHost).__index", "attempt to index")]
    [InlineData("return rawset(getmetatable(kxHost), '__index', print)", "bad argument")]
    [InlineData("return setmetatable(GameUtils, {})", "protected metatable")]
    [InlineData("return getmetatable(GameUtils).__index", "attempt to index")]
    [InlineData("return debug.getregistry()", "attempt to call")]
    [InlineData("return debug.getupvalue(print, 1)", "attempt to call")]
    // the old bridge's import paths
    [InlineData("return luanet.import_type('System.IO.File')", "attempt to index")]
    [InlineData("return import('System.IO')", "attempt to call")]
    [InlineData("return System.IO.File.ReadAllText('/etc/hostname')", "attempt to index")]
    [InlineData("return package.loadlib('libc.so.6', 'puts')", "attempt to call")]
    [InlineData("return require('socket.core')", "not found")]
    // processes and the environment
    [InlineData("return os.execute('true')", "attempt to call")]
    [InlineData("return io.popen('true')", "attempt to call")]
    [InlineData("return os.tmpname()", "attempt to call")]
    [InlineData("return io.tmpfile()", "attempt to call")]
    [InlineData("return assert(os.getenv('HOME'))", "assertion failed")]
    // precompiled chunks, by every loader
    [InlineData("return assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk")]
    [InlineData("return assert(load(string.dump(function() return 1 end), 'x', 'b'))", "attempt to load a binary chunk")]
    [InlineData("local f = io.open('x.luac', 'wb') f:write(string.dump(function() return 1 end)) f:close() "
        + "return assert(loadfile('x.luac'))",
        "attempt to load a binary chunk")]
    [InlineData("local f = io.open('y.luac', 'wb') f:write(string.dump(function() return 1 end)) f:close() return dofile('y.luac')",
        "attempt to load a binary chunk")]
    [InlineData("local f = io.open('evil.lua', 'wb') f:write(string.dump(function() return 1 end)) f:close() "
        + "package.path = GameUtils.PrivateFolder() .. '/?.lua' return require('evil')", "attempt to load a binary chunk")]
    // files outside the private folder and the built-in content
    [InlineData("return assert(io.open('/etc/hostname'))", "outside the folders")]
    [InlineData("return io.lines('/etc/passwd')", "outside the folders")]
    [InlineData("return assert(io.open('../../outside.txt', 'w'))", "outside the folders")]
    [InlineData("return assert(io.open(BuiltIn.FullPath('templates/LogViewer.json'), 'w'))", "only read")]
    [InlineData("return assert(os.remove('/tmp/kxhost-not-there'))", "outside the folders")]
    [InlineData("return assert(os.rename('a.txt', '/tmp/kxhost-moved'))", "outside the folders")]
    [InlineData("return dofile('/etc/hostname')", "outside the folders")]
    [InlineData("io.input('/etc/hostname') return io.read()", "outside the folders")]
    // wrong-typed arguments, twice (the old bridge aborted the process on the second)
    [InlineData("pcall(GameUtils.FormatToSlashPath, {}) return GameUtils.FormatToSlashPath({})",
        "GameUtils.FormatToSlashPath: argument 1 expects string, got table")]
    [InlineData("pcall(Vector3, 'a') return Vector3('a', 1, 2)", "Vector3.new: no overload takes (string, number, number)")]
    [InlineData("return kxHost.luaMgr.SafeDoString(42)", "expects a LuaMgr before ':'")]
    [InlineData("local c = kxHost.networkMgr.connector pcall(c.Send, c, 1) return c:Send(1)",
        "Connector.Send: argument 1 expects Message, got number")]
    // host exceptions
    [InlineData("return SceneTemplate.Load('no/such/template')", "SceneTemplate.Load:")]
    public void An_escape_or_crash_attempt_is_a_lua_error_and_the_host_lives(string body, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        // The pcall keeps the error inside Lua, so DoString itself succeeds and leaves ok and err
        // as globals. The tostring is there because a Lua error value need not be a string, and
        // the cast below needs one.
        env.DoString("ok, err = pcall(function() " + body + " end) err = tostring(err)");
        Assert.Equal((false, true), ((bool)env["ok"]!, ((string)env["err"]!).Contains(expected, StringComparison.Ordinal)));
        // A fresh chunk in the same state shows that the error left the state usable; Lua numbers
        // arrive as doubles, hence 42.0.
        Assert.Equal(42.0, env.DoString("return 6 * 7")[0]);
    }

    [Fact]
    public void A_link_inside_the_private_folder_cannot_lead_outside()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var outside = Path.Combine(f.Dir, "outside.txt");
        // The target really exists and has content, so a refusal cannot be mistaken for a missing
        // file; the error text is checked for the same reason.
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Path.Combine(f.Persistent, "app_pFiles", "link.txt"), outside);
        var env = mgr.luaMgr!.Env;
        // There is no pcall here, since io.open returns nil and an error for the link. Writing and
        // reading inside.txt is the counterpart: relative names resolve to the private folder and
        // ordinary files there still work.
        env.DoString("f, err = io.open('link.txt') inside = io.open('inside.txt', 'w') inside:write('mine') inside:close()"
            + " back = io.open('inside.txt'):read('a')");
        Assert.Equal((null, true, "mine"), (env["f"], ((string)env["err"]!).Contains("outside the folders"), env["back"]));
    }

    [Fact]
    public void A_runaway_loop_is_stopped_with_an_error_naming_the_call_and_frames_go_on()
    {
        using var f = new HostFixture();
        f.World.App.SetSetting(ScriptLimits.BudgetSetting, "100");
        var mgr = f.AddRoot();
        f.Step();
        // The counter goes up before the loop is reached, so the frame that is stopped still
        // counts. Only frame 2 hangs; later calls return at once.
        mgr.luaMgr!.SafeDoString("frames = 0 kxHost.onUpdate = function() frames = frames + 1 "
            + "if frames == 2 then while true do end end end");
        // The inner pcall would catch an ordinary error and the outer loop would start over, so
        // stopping this chunk takes an error that a script's pcall cannot swallow for good.
        mgr.luaMgr.SafeDoString("while true do pcall(function() while true do end end) end");
        f.Step(4);
        // Four steps give frames = 4 with a single onUpdate overrun, which shows that the handler
        // stays installed after being stopped. The chunk's overrun is logged under its own name,
        // also once.
        Assert.Equal((1, 1, 4.0), (f.Count(LogLevel.Exception, "script call 'chunk' ran over its budget of 100 ms"),
            f.Count(LogLevel.Exception, "'KxMgr.onUpdate' ran over its budget"), (double)mgr.luaMgr.Env["frames"]!));
    }

    [Fact]
    public void A_runaway_routine_step_is_stopped_and_the_routine_ends()
    {
        using var f = new HostFixture();
        f.World.App.SetSetting(ScriptLimits.BudgetSetting, "100");
        var mgr = f.AddRoot();
        f.Step();
        // The endless loop lies after the yield, so it is reached only when the routine is
        // resumed. That makes the stopped code a routine step, not the SafeDoString call that
        // started it.
        mgr.luaMgr!.SafeDoString("steps = 0 kxHost:StartRoutine(function() steps = 1 coroutine.yield() while true do end end)");
        f.Step(3);
        // Three steps but one logged overrun: a routine that had been stopped and then resumed
        // again would log more.
        Assert.Equal((1.0, 1), ((double)mgr.luaMgr.Env["steps"]!, f.Count(LogLevel.Exception, "ran over its budget")));
    }

    [Fact]
    public void A_heap_bomb_gets_not_enough_memory_and_the_host_lives()
    {
        using var f = new HostFixture();
        f.World.App.SetSetting(ScriptLimits.HeapSetting, "48");
        // The time budget is raised to 120 seconds so that the heap limit is what ends the loop,
        // not the clock.
        f.World.App.SetSetting(ScriptLimits.BudgetSetting, "120000");
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        // Appending i makes each string distinct and over 100 bytes long, so 1e8 of them would
        // need more than 10 GB against a limit of 48 MB. The table is local to the function, so it
        // becomes garbage once pcall returns.
        env.DoString("ok, err = pcall(function() local t = {} for i = 1, 1e8 do t[i] = string.rep('x', 100) .. i end end) "
            + "err = tostring(err)");
        // Collecting first frees the table; the new 1000-character string then shows that
        // allocation works again after the failure.
        env.DoString("collectgarbage() after = #string.rep('y', 1000)");
        // The heap setting counts in units of 1 << 20 bytes, so 48 means 50,331,648 bytes. Lua's
        // memory error carries no script position, which allows an exact match on its text.
        Assert.Equal((false, "not enough memory", 1000.0, true),
            ((bool)env["ok"]!, (string)env["err"]!, (double)env["after"]!, env.HeapBytes < 48L << 20));
    }

    [Fact]
    public void Os_exit_asks_the_world_to_quit_through_its_quit_steps()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        // os.exit returns to the script here, so the assignment after it runs; in standard Lua the
        // process would end at the call.
        mgr.luaMgr!.SafeDoString("os.exit(3) after = 'went on'");
        f.Step();
        // The connector is there after the first step of a normal run, so finding it null shows
        // that the quit steps have run and not just that the request was noted.
        Assert.Equal((true, "went on", (object?)null),
            (f.World.QuitRequested, mgr.luaMgr.Env["after"], (object?)mgr.networkMgr!.connector));
    }
}
