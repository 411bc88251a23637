/*
 * Covers how require finds a module, how chunks run, and how Lua functions run as routines. A
 * module name is first turned into a private file name below UrlLua; if that file is absent or
 * unreadable, the built-in content is used, and if that fails too, require raises an error. Tests
 * that write private files step the world first, because start sets UrlLua. SafeDoString logs
 * errors instead of throwing them, so results come back through globals in Env.
 */
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Tests.Core;

public class LuaMgrTests
{
    /// <summary>
    /// The character at index 3 becomes "/", dots after it become backslashes, and everything else
    /// stays. In "luax.a.b" the "x" is at index 3 and is lost, and the dots at 4 and 6 turn into
    /// backslashes, giving "lua/\a\b".
    /// </summary>
    [Theory]
    // the main module: position 3 becomes "/", later dots backslashes
    [InlineData("lua.client.core.main.Main", "lua/client\\core\\main\\Main")]
    // position 3 is replaced whatever it is; the resource look-up would keep it
    [InlineData("luax.a.b", "lua/\\a\\b")]
    [InlineData("abcdefg", "abc/efg")]
    // dots at positions 0 to 2 stay dots
    [InlineData("...ab.c", ".../b\\c")]
    [InlineData("a.b.c.d", "a.b/c\\d")]
    // exactly four characters
    [InlineData("abcd", "abc/")]
    public void Private_file_name_transforms_the_module_name(string module, string expected) =>
        Assert.Equal(expected, LuaMgr.PrivateFileName(module));

    /// <summary>
    /// There is no index 3 to replace in such names. Assert.Throws wants exactly ArgumentException,
    /// so a derived type such as ArgumentOutOfRangeException would fail here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    public void Names_under_four_characters_have_no_private_file_name(string module) =>
        Assert.Throws<ArgumentException>(() => LuaMgr.PrivateFileName(module));

    /// <summary>
    /// The exception from the name transformation must arrive in Lua as an ordinary error that
    /// pcall can catch, with its message intact.
    /// </summary>
    [Fact]
    public void Require_of_a_short_name_is_a_lua_error()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("ok, err = pcall(require, 'abc')");
        Assert.Equal((false, true),
            ((bool)mgr.luaMgr.Env["ok"]!, ((string)mgr.luaMgr.Env["err"]!).Contains("shorter than four characters")));
    }

    [Fact]
    public void A_private_file_wins_over_the_built_in_resource()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/game/mod.lua", "return 'resource'");
        var mgr = f.AddRoot();
        f.Step();
        // The backslash is part of the file name where it is not a path separator, so
        // "game\mod.lua" is a single file directly inside "lua" and no "game" folder is created.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(mgr.UrlLua + "lua").FullName, "game\\mod.lua"), "return 'private'");
        mgr.luaMgr!.SafeDoString("got = require 'lua.game.mod'");
        Assert.Equal("private", mgr.luaMgr.Env["got"]);
    }

    [Fact]
    public void Without_a_private_file_the_built_in_resource_is_used()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/game/mod.lua", "return 'resource'");
        var mgr = f.AddRoot();
        f.Step();
        mgr.luaMgr!.SafeDoString("got = require 'lua.game.mod'");
        Assert.Equal("resource", mgr.luaMgr.Env["got"]);
    }

    /// <summary>
    /// The private file exists but cannot be opened, which is a different path from a missing file:
    /// it leaves an error naming the module and an exception naming the path, and then falls back.
    /// </summary>
    [Fact]
    public void An_unreadable_private_file_is_logged_and_the_built_in_resource_is_used()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/game/mod.lua", "return 'resource'");
        var mgr = f.AddRoot();
        f.Step();
        var path = Path.Combine(Directory.CreateDirectory(mgr.UrlLua + "lua").FullName, "game\\mod.lua");
        File.WriteAllText(path, "return 'private'");
        // FileShare.None makes the host's own attempt to open the file fail. The handle must stay
        // open until require has run, or the private text would be loaded.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            mgr.luaMgr!.SafeDoString("got = require 'lua.game.mod'");
        }

        Assert.Equal(("resource", 1, 1), (mgr.luaMgr!.Env["got"], f.Count(LogLevel.Error, "[ERROR]: Error load file: lua.game.mod"),
            f.Count(LogLevel.Exception, path)));
    }

    [Fact]
    public void A_module_found_nowhere_is_an_error_of_require()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("ok = pcall(require, 'lua.nowhere.mod')");
        Assert.Equal(false, mgr.luaMgr.Env["ok"]);
    }

    /// <summary>
    /// Reaching the assert shows that SafeDoString did not throw. The logged text carries the
    /// chunk's name and line, and the count is 1 with test mode on or off.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    public void Chunk_errors_are_swallowed_and_logged_whatever_the_test_mode(bool isTest, int expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot(isTest);
        mgr.luaMgr!.SafeDoString("error('chunk broke')");
        Assert.Equal(expected, f.Count(LogLevel.Exception, "[string \"chunk\"]:1: chunk broke"));
    }

    [Fact]
    public void Chunks_see_the_global_table()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("shared = 1");
        mgr.luaMgr.SafeDoString("shared = shared + 1");
        Assert.Equal(2.0, mgr.luaMgr.Env["shared"]);
    }
}

public class LuaRoutineTests
{
    /// <summary>
    /// With frames of 0.25 seconds, the first entry is made at frame count 1, the bare yield
    /// resumes one frame later at 2, and yield(0.5) takes two frames, resuming at 4. The spare
    /// steps show that nothing is added afterwards.
    /// </summary>
    [Fact]
    public void Lua_function_runs_as_a_routine_with_frame_and_second_waits()
    {
        using var f = new HostFixture();
        f.Backend.FrameSeconds = 0.25;
        var mgr = f.AddRoot();
        f.World.Step();
        mgr.luaMgr!.SafeDoString("""
            steps = {}
            kxHost:StartRoutine(kxHost.luaMgr:Routine(function()
              steps[#steps + 1] = 'a' .. Clock.FrameCount
              coroutine.yield()
              steps[#steps + 1] = 'b' .. Clock.FrameCount
              coroutine.yield(0.5)
              steps[#steps + 1] = 'c' .. Clock.FrameCount
            end))
            """);
        for (int i = 0; i < 5; i++)
        {
            f.World.Step();
        }

        Assert.Equal("a1,b2,c4", mgr.luaMgr.Env.DoString("return table.concat(steps, ',')")[0]);
    }

    /// <summary>
    /// Two frames let the routine resume, fail, and show that it is not resumed again: the error is
    /// logged once and the assignment behind it never runs.
    /// </summary>
    [Fact]
    public void Error_inside_a_Lua_routine_ends_it_and_the_frame_goes_on()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.World.Step();
        mgr.luaMgr!.SafeDoString("""
            after = 0
            r = kxHost:StartRoutine(kxHost.luaMgr:Routine(function() coroutine.yield() error('routine broke') after = 1 end))
            """);
        f.World.Step();
        f.World.Step();
        Assert.Equal(0.0, Convert.ToDouble(mgr.luaMgr.Env["after"]));
        Assert.Equal(1, f.Count(LogLevel.Exception, "routine broke"));
    }
}
