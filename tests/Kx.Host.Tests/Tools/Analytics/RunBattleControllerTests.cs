/*
 * Checks what the battle runner panel does when it is shown: it reads the settings and battle
 * files, fills its texts and runs the Lua module. Each test writes the files it needs into the
 * fixture's workspace before Show, since showing the panel triggers the loading. Results are then
 * read from the fixture's texts, the controller's lists and flags, the recorded log, or globals
 * the test script left in the Lua environment. A global that is still null shows that the script
 * did not run.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class RunBattleControllerTests
{
    private const string Config = "random,repeat,merger\r\n12345,3,100\r\n";

    /// <summary>
    /// Gives 4 attacker and 5 defender blocks, so with a repeat of 3 the total is 4 * 5 * 3 = 60
    /// battles. The script defines an empty onEnablePage, which a test may replace by calling
    /// Script again before Show.
    /// </summary>
    private static RunnerFixture FourByFive()
    {
        var f = new RunnerFixture();
        f.Write("AnalyticTool/config/battle_config.csv", Config);
        f.Battles("_1_4_attacker.json", 4);
        f.Battles("_1_5_defender.json", 5);
        f.Script("battle.onEnablePage = function() end");
        return f;
    }

    [Fact]
    public void The_settings_and_counters_of_four_by_five_blocks_repeated_three_times()
    {
        using var f = FourByFive();
        f.Show();
        // The last text is the estimate for the whole run: 60 battles give 6s, which fits ten
        // battles a second.
        Assert.Equal("random: 12345|repeat: 3|merger: 100|0/60|0s|6s",
                     string.Join("|", f.Random.text, f.Repeat.text, f.Merger.text, f.NumberBattle.text, f.Time.text, f.TotalTime.text));
    }

    [Fact]
    public void The_settings_reach_the_script_before_its_module_runs()
    {
        using var f = FourByFive();
        // The values are read in the module's body, not in onEnablePage, so they must already be
        // set when the module loads.
        f.Script("seen = battle.attackerList.Count .. ',' .. battle.defenderList.Count .. ',' .. battle.random .. ',' .. battle." +
            "numberRepeat .. ',' .. battle.numberMerger");
        var c = f.Show();
        Assert.Equal("4,5,12345,3,100", c.lua!.luaEnv["seen"]);
    }

    [Fact]
    public void Nine_battles_estimate_zero_seconds()
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n1,1,1\r\n");
        // 3 * 3 * 1 = 9 battles, just under ten. The expected 0s shows that the estimate is cut
        // down to whole seconds, as rounding 0.9 would give 1s.
        f.Battles("_1_3_attacker.json", 3);
        f.Battles("_1_3_defender.json", 3);
        f.Script("");
        f.Show();
        Assert.Equal("9 battles: 0s", "9 battles: " + f.TotalTime.text);
    }

    [Fact]
    public void A_battle_file_goes_to_its_side_by_its_name()
    {
        using var f = new RunnerFixture();
        // The side comes from the word in the name; the numbers before it do not have to match the
        // content, as this file says 200 and holds 2 blocks.
        f.Battles("_638400000000000000_200_defender.json", 2);
        f.Script("");
        var c = f.Show();
        Assert.Equal((0, 2), (c.attackerList.Count, c.defenderList.Count));
    }

    [Fact]
    public void A_root_whose_path_contains_attacker_sends_every_file_to_the_attackers()
    {
        using var f = new RunnerFixture();
        var client = Path.Combine(f.Workspace.Folder, "attacker", "Client");
        Directory.CreateDirectory(client);
        // Replaces the roots set by the fixture's constructor with a client folder below
        // "attacker". The side is looked for in the whole path and "attacker" wins, so even a file
        // named defender ends up with the attackers. The writes below need the "attacker/" prefix
        // to land under the new roots.
        Utility.SetRoots(client);
        f.Write("attacker/AnalyticTool/config/battle/_1_2_defender.json",
            System.Text.Json.JsonSerializer.Serialize(new[] { RunnerFixture.Team, RunnerFixture.Team }));
        f.Write("attacker/Ostra/lua/client/analyticTool/AnalyticTool.lua", "");
        var c = f.Show();
        Assert.Equal((2, 0), (c.attackerList.Count, c.defenderList.Count));
    }

    [Fact]
    public void A_second_show_reruns_on_enable_page_but_not_the_module()
    {
        using var f = FourByFive();
        // The module's body counts its own runs and onEnablePage counts shows, so one environment
        // tells both. The first show and Unhide make two shows, while moduleRuns stays at 1
        // because the module is not loaded again.
        f.Script("moduleRuns = (moduleRuns or 0) + 1\nshows = 0\nbattle.onEnablePage = function() shows = shows + 1 end");
        var c = f.Show();
        f.Hide();
        f.Unhide();
        Assert.Equal("module 1, shows 2", $"module {c.lua!.luaEnv["moduleRuns"]}, shows {c.lua.luaEnv["shows"]}");
    }

    [Fact]
    public void A_show_with_no_battle_files_says_there_is_nothing_to_run()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        f.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n1,2,3\r\n");
        f.Script("");
        f.Show();
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("No battles to run", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_config_keeps_the_settings_at_zero()
    {
        // No config file is written here. Unlike a malformed one, a missing config does not end
        // the show: the counter is still filled, with 0/0.
        using var f = new RunnerFixture();
        f.Script("");
        var c = f.Show();
        Assert.Equal((0L, 0, 0, "0/0"), (c.random, c.numberRepeat, c.numberMerger, f.NumberBattle.text));
    }

    [Theory]
    [InlineData("random,repeat,merger\r\n")]          // no second line
    [InlineData("random,repeat,merger\r\n1,2\r\n")]   // two fields
    [InlineData("random,repeat,merger\r\n1,x,3\r\n")] // not a whole number
    public void A_malformed_config_is_logged_and_skips_the_rest_of_the_show(string config)
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        f.Write("AnalyticTool/config/battle_config.csv", config);
        f.Script("ran = true");
        var c = f.Show();
        // One logged error, no script run and an untouched counter text together show that the
        // show ended at the config, before the steps that follow it.
        Assert.Equal((1, null, ""), (log.Lines(LogLevel.Error).Count, c.lua!.luaEnv["ran"], f.NumberBattle.text));
    }

    [Fact]
    public void A_battle_file_that_is_not_an_array_stops_the_show()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        // Valid JSON, but an object where a list of team blocks is expected.
        f.Write("AnalyticTool/config/battle/_1_1_attacker.json", "{}");
        f.Script("ran = true");
        var c = f.Show();
        Assert.Equal((null, ""), (c.lua!.luaEnv["ran"], f.NumberBattle.text));
    }

    [Fact]
    public void The_toggles_start_off_and_are_copied_into_the_flags()
    {
        using var f = new RunnerFixture();
        // Built by hand because the fixture's Show assigns no toggles. The object stays inactive
        // until both are set, so that they are present when the panel is enabled.
        var o = new SceneObject("RunBattle");
        o.SetActive(false);
        var c = o.Add<RunBattleController>();
        c.tgLogDetail = new SceneObject("Detail").Add<Kx.Engine.Ui.Toggle>();
        c.tgContinue = new SceneObject("Continue").Add<Kx.Engine.Ui.Toggle>();
        o.SetActive(true);
        // Taken before the change below, so the assertion covers both the starting state and the
        // effect of one toggle. Only the detail flag may follow; the continue flag has to stay
        // false.
        var start = (c.tgLogDetail.isOn, c.tgContinue.isOn);
        c.tgLogDetail.isOn = true;
        Assert.Equal(((false, false), true, false), (start, c.isLogDetail, c.isContinue));
    }

    [Fact]
    public void A_script_error_is_logged_with_the_ostra_prefix()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        f.Script("error('boom')");
        f.Show();
        // Single returns the one matching line and fails if the error is missing or logged twice.
        Assert.StartsWith("oStra exception : ", Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("boom")));
    }

    [Fact]
    public void A_script_error_carries_the_scripts_traceback_and_not_the_hosts_frames()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        // The error is raised inside a named function so that the traceback has a name to look
        // for; script authors need these frames, not the .NET ones.
        f.Script("local function explode() error('boom') end\nexplode()");
        f.Show();
        var line = Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("boom"));
        Assert.Equal((true, true, false), (line.Contains("stack traceback:", StringComparison.Ordinal),
            line.Contains("explode", StringComparison.Ordinal), line.Contains("at Kx.Host.", StringComparison.Ordinal)));
    }
}
