/*
 * Runs the tools' screen on the headless backend against a private copy of the sample workspace.
 * The constructor copies the sample, builds the world and steps one frame, so each test starts
 * with the screen already up. Tests then call the root controller's OnClick handlers directly,
 * step a frame where the panel has to fill its list, and read the resulting scene objects. Dispose
 * undoes the process-wide changes, which the shared collection keeps from overlapping with other
 * tests in it.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools;

/// <summary>The tools' screen on the headless backend with a copy of the sample workspace.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ToolsScreenTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly string savedFolder = Environment.CurrentDirectory;
    private readonly World world;

    public ToolsScreenTests()
    {
        ws.CopySample();
        world = ToolsApp.CreateWorld(new HeadlessBackend(), new WorldOptions { PersistentDataPath = ws.Folder + "/persistent" }, ws.Client);
        world.Step();
    }

    private AnalyticController Root => world.FindFirst<AnalyticController>()!;

    private SceneObject Panel(string name) => world.Objects.First(o => o.name == name && o.transform.parent?.sceneObject.name == "Panels");

    /// <summary>
    /// A panel is a direct child of the object named Panels. Only its own active flag is read, so
    /// deeper objects never appear in the result.
    /// </summary>
    private string[] ActivePanels() => world.Objects.Where(o => o.transform.parent?.sceneObject.name == "Panels"
        && o.activeSelf).Select(o => o.name).ToArray();

    [Fact]
    public void Start_up_creates_the_folder_tree_and_shows_only_the_view_panel()
    {
        Assert.Equal(("ViewInfo", true), (string.Join(",", ActivePanels()),
            AnalyticController.Folders.All(f => Directory.Exists(ws.Root + f))));
    }

    [Fact]
    public void Showing_the_same_panel_twice_leaves_only_it_active()
    {
        Root.OnClickTeamInfo();
        Root.OnClickTeamInfo();
        Assert.Equal(new[] { "TeamInfo" }, ActivePanels());
    }

    [Fact]
    public void Hero_selection_lists_every_sample_hero_but_the_hidden_ones()
    {
        Root.OnClickHeroSelection();
        world.Step();
        var gc = world.FindFirst<GenController>()!;
        // The 64 is tied to the sample workspace, so adding, removing or hiding a sample hero
        // changes it.
        Assert.Equal("64 Hero(es)", gc.textNumberHero!.text);
    }

    [Fact]
    public void Team_info_lists_the_sample_teams()
    {
        Root.OnClickTeamInfo();
        world.Step();
        var tic = world.FindFirst<TeamInfoController>()!;
        // The expected count comes from the model's own filter, so this holds when sample teams
        // are added. Inactive cells are left out of the count.
        Assert.Equal((tic.model.Filter(0, 0, 0).Count + " TEAM(S)", tic.model.Filter(0, 0, 0).Count), (tic.txtNumberTeam!.text,
            tic.content!.children.Count(c => c.sceneObject.activeSelf)));
    }

    [Fact]
    public void Clicking_team_1_then_team_2_leaves_team_1_clickable_and_team_2_not()
    {
        Root.OnClickTeamInfo();
        world.Step();
        var tic = world.FindFirst<TeamInfoController>()!;
        var buttons = tic.content!.children.Where(c => c.sceneObject.activeSelf).Take(2).Select(c => c.Get<Button>()!).ToArray();
        buttons[0].onClick.Invoke();
        buttons[1].onClick.Invoke();
        Assert.Equal((true, false, buttons[1]), (buttons[0].interactable, buttons[1].interactable, tic.previousButton));
    }

    [Theory]
    [InlineData("AnalyticTool/config/battle/_1_1_attacker.json", "[\"hello\"]", ":1:2: $[0] line 1 of the block")]
    [InlineData("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n1,-4,10\r\n", ":2:3: repeat is -4")]
    public void Bad_battle_input_shows_in_red_in_the_log_strip_with_its_place(string file, string text, string place)
    {
        var path = Path.GetFullPath(ws.Write(file, text));
        Root.OnClickRunBattle();
        world.Step();
        var strip = world.FindFirst<ToolLogStrip>()!;
        var line = Assert.Single(strip.lines, l => l.text.StartsWith(path + place, StringComparison.Ordinal));
        Assert.Equal(strip.ErrorColor, line.color);
    }

    public void Dispose()
    {
        world.Dispose();
        // Restored before the workspace is deleted, because Windows refuses to remove a folder
        // that is a process's current directory.
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }
}
