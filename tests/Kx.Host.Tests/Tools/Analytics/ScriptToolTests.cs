/*
 * Checks the tools that start Lua scripts from a path and a few settings, and the lookup that
 * finds Lua modules. A tool builds a short Lua chunk with Chunk and its Gen method runs that in a
 * Lua environment, kept in Env. The chunk tests set the paths by hand and compare the text; the
 * run tests write stub modules into the workspace, call DefaultPath before the Gen method, and
 * read the globals the stub left behind. The last tests ask LuaController for a module by its
 * dotted key.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ScriptToolTests
{
    /// <summary>
    /// The indent of the chunk lines. It also stands alone after the last line break, so the
    /// expected texts end in twelve spaces.
    /// </summary>
    private const string Twelve = "            ";

    private static T Tool<T>() where T : ScriptTool, new() => new SceneObject(typeof(T).Name).Add<T>();

    [Fact]
    public void The_boss_chunk_is_exact()
    {
        using var f = new RunnerFixture();
        var t = Tool<BossTool>();
        t.pathCsvDefenderTeam = "/d/boss.csv";
        t.pathCsvAttackerTeam = "/d/attack.csv";
        // The test sets just the two paths, so 1, 10 and 3 are the tool's default settings. The
        // paths go in the order defender, then attacker.
        Assert.Equal("\r\n" + Twelve + "require \"lua.client.analyticTool.AttackBossTool\"\r\n" + Twelve
            + "local tool = AttackBossTool()\r\n"
                     + Twelve + "tool:GenData(\"/d/boss.csv\", \"/d/attack.csv\", 1, 10, 3)\r\n" + Twelve, t.Chunk());
    }

    [Fact]
    public void The_dungeon_chunk_is_exact_with_its_tab_line()
    {
        using var f = new RunnerFixture();
        var t = Tool<DungeonTool>();
        t.pathCsvDefenderTeam = "/d/dungeon.csv";
        // The middle line is indented with three tabs instead of twelve spaces, and the comparison
        // is exact, so an editor that converts tabs would break this test if applied to the
        // chunk's source.
        Assert.Equal("\r\n" + Twelve + "require \"lua.client.analyticTool.DungeonTool\"\r\n\t\t\tlocal tool = DungeonTool()\r\n"
                     + Twelve + "tool:GenData(\"/d/dungeon.csv\", 10)\r\n" + Twelve, t.Chunk());
    }

    [Fact]
    public void The_power_chunk_is_exact()
    {
        using var f = new RunnerFixture();
        var t = Tool<GenPower>();
        t.pathCsvDefenderTeam = "/d/team.csv";
        Assert.Equal("\r\n" + Twelve + "require \"lua.client.analyticTool.PowerTool\"\r\n" + Twelve
            + "PowerTool.GenPower(\"/d/team.csv\")\r\n" + Twelve, t.Chunk());
    }

    /// <summary>
    /// Backslash and quote get a backslash in front. A raw line break may not stand inside a quoted
    /// Lua string, so it becomes \010, the decimal escape; its three digits keep a digit that
    /// follows from being read as part of it.
    /// </summary>
    [Theory]
    [InlineData("C:\\a\"b", "C:\\\\a\\\"b")]
    [InlineData("a\nos.exit()", "a\\010os.exit()")]
    public void A_path_goes_in_as_the_content_of_a_string_literal(string path, string expected) =>
        Assert.Equal(expected, ToolScript.LuaStringContent(path));

    [Fact]
    public void Default_paths_then_gen_csv_call_gen_data_with_the_defaults()
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/boss_config.csv", "x");
        // The stub stands in for the real module and joins the arguments of GenData into the
        // global args. It takes self first because the chunk calls it with a colon.
        f.Write("Ostra/lua/client/analyticTool/AttackBossTool.lua",
                "function AttackBossTool() return { GenData = function(self, a, b, c, d, e) args = table.concat({ a, b, c, d, e " +
                    "}, '|') end } end");
        var t = Tool<BossTool>();
        t.DefaultPath();
        t.GenCsv();
        var root = Utility.ROOT_ANALYTIC;
        Assert.Equal(root + "config/boss_config.csv|" + root + "config/attack_boss_config.csv|1|10|3", t.Env!["args"]);
    }

    [Fact]
    public void A_missing_csv_is_logged_and_runs_nothing()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        var t = Tool<GenPower>();
        // No defender_team.csv is written, so the check on the path fails and the tool stops
        // before it creates an environment, which is why Env is still null.
        t.DefaultPath();
        t.GenPowerCsv();
        Assert.Equal(("Null csv in path: " + Utility.ROOT_ANALYTIC + "config/defender_team.csv", true), (string.Join("|",
            log.Lines(LogLevel.Error)), t.Env is null));
    }

    [Fact]
    public void Every_run_gets_a_new_environment()
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/dungeon_config.csv", "x");
        // The module counts its loads in a global. If the second run reused the first environment,
        // runs would be 2 or the module would be skipped as already loaded; the assertion on 1 and
        // the new environment rule go together.
        f.Write("Ostra/lua/client/analyticTool/DungeonTool.lua",
            "runs = (runs or 0) + 1\nfunction DungeonTool() return { GenData = function() end } end");
        var t = Tool<DungeonTool>();
        t.DefaultPath();
        t.GenDungeonCsv();
        t.GenDungeonCsv();
        Assert.Equal(1L, Convert.ToInt64(t.Env!["runs"]));
    }

    [Fact]
    public void A_missing_module_is_reported_by_the_loader_and_the_require()
    {
        using var f = new RunnerFixture();
        using var log = new LogRecorder();
        // No script was written, so the require behind the show fails. Two errors are expected:
        // one from the loader, starting with the module's key, and one for the Lua exception that
        // follows.
        f.Show();
        var errors = log.Lines(LogLevel.Error);
        Assert.Equal((true, true), (errors.Any(l => l.StartsWith("lua.client.analyticTool.AnalyticTool =>", StringComparison.Ordinal)),
                                    errors.Any(l => l.StartsWith("oStra exception : ", StringComparison.Ordinal)
                                        && l.Contains("lua.client.analyticTool.AnalyticTool"))));
    }

    [Fact]
    public void The_script_folder_wins_over_the_built_in_resource()
    {
        using var f = new RunnerFixture();
        // The same module is put in both places with different text, so the result tells which was
        // read. The dots of the key become folders: "lua.x.Mod" is Ostra/lua/x/Mod.lua.
        f.Host.WriteContent("Ostra/lua/x/Mod.lua", "return 'built-in'");
        f.Write("Ostra/lua/x/Mod.lua", "return 'folder'");
        Assert.Equal("return 'folder'", System.Text.Encoding.UTF8.GetString(LuaController.GetLuaScriptByKey("lua.x.Mod")!));
    }

    [Fact]
    public void The_built_in_resource_is_the_fallback()
    {
        // With no copy in the workspace's script folder, the lookup has to go on to the built-in
        // content instead of returning null.
        using var f = new RunnerFixture();
        f.Host.WriteContent("Ostra/lua/x/Mod.lua", "return 'built-in'");
        Assert.Equal("return 'built-in'", System.Text.Encoding.UTF8.GetString(LuaController.GetLuaScriptByKey("lua.x.Mod")!));
    }
}
