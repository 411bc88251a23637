/*
 * Follows a broken main script from its source text to what the user and the log see. The source
 * is written as a private or built-in file before the manager is added, and one step then runs
 * start. On failure, a StartFailureNotice holding a StartFailure with module, line and file
 * appears on the manager's object, and the same facts go to the error log. The last test checks
 * the notice's line wrapping without a manager.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.Core;

/// <summary>A main script that fails to load or start is logged and shown, test mode or not.</summary>
public class StartFailureTests
{
    [Theory]
    // where the broken source lives, its text, test mode → module, line, the file's origin
    [InlineData("private", "local x = = 1", false, "lua.client.core.main.Main", 1, "private")]
    [InlineData("builtin", "Main = {}\nfunction Main.Start()\n  error('no server')\nend", false, "lua.client.core.main.Main", 3, "builtin")]
    [InlineData("builtin", "require 'lua.client.core.Helper'\nMain = {}", true, "lua.client.core.Helper", 2, "builtin-helper")]
    public void A_failing_main_script_is_logged_and_shown_with_its_module_and_file(
        string where, string source, bool isTest, string module, int line, string origin)
    {
        using var f = new HostFixture();
        string expectedFile;
        if (where == "private")
        {
            var folder = GameUtils.PrivateFolder() + "/";
            // Uses the same name transformation as the loader, so the file lands exactly where
            // require looks for the main module.
            expectedFile = Path.GetFullPath(folder + LuaMgr.PrivateFileName(KxMgr.MainModule) + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(expectedFile)!);
            File.WriteAllText(expectedFile, source);
        }
        else
        {
            f.WriteContent("lua/client/core/main/Main.lua", source);
            f.WriteContent("lua/client/core/Helper.lua", "local h = {}\nh.x = nil + 1\nreturn h");
            expectedFile = BuiltIn.FullPath(origin == "builtin-helper" ? "lua/client/core/Helper.lua" : "lua/client/core/main/Main.lua");
        }
        var mgr = f.AddRoot(isTest);
        f.Step();

        var notice = mgr.sceneObject.Get<StartFailureNotice>();
        var failure = notice?.Failure;
        Assert.NotNull(failure);
        Assert.Equal((module, line, expectedFile), (failure.Module, failure.Line, failure.File));
        Assert.True(notice!.IsVisible);
        Assert.Equal(1, f.Count(LogLevel.Error, "Module: " + module + ", line " + line + "\nFile: " + expectedFile));
        Assert.Contains(notice.Rows(1280), row => row.StartsWith("Error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The notice component is added only on failure, so the look-up gives null here.
    /// </summary>
    [Fact]
    public void A_main_script_that_starts_shows_no_failure()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/client/core/main/Main.lua", "Main = {}\nfunction Main.Start() started = true end");
        var mgr = f.AddRoot(isTest: false);
        f.Step();
        Assert.Equal((true, null), ((bool?)mgr.luaMgr!.Env["started"], mgr.sceneObject.Get<StartFailureNotice>()));
    }

    /// <summary>
    /// The 400 characters have no space to break at, so rows must split mid-word.
    /// </summary>
    [Fact]
    public void Long_error_lines_wrap_inside_a_narrow_window()
    {
        using var f = new HostFixture();
        var failure = new StartFailure("lua.a.b", "/some/where/b.lua", 7, new string('x', 400));
        var notice = new SceneObject("n").Add<StartFailureNotice>();
        notice.Failure = failure;
        var rows = notice.Rows(360);
        // Allows as many characters as fit in 360 - 40 at 0.55 of the font size each, plus one for
        // rounding. A font size of 20, for example, gives 320 / 11, cut to 29, so at most 30.
        Assert.All(rows, row => Assert.InRange(row.Length, 0, (int)((360 - 40) / (notice.FontSize * 0.55f)) + 1));
        // Equal totals show that wrapping neither drops nor adds characters.
        Assert.Equal(failure.Lines.Sum(l => l.Length), rows.Sum(r => r.Length));
    }
}
