/*
 * Drives the tools' screen in a real Raylib window and saves a picture of each panel. Each test
 * calls Open first, which copies the sample workspace, creates the window and steps a few frames.
 * Navigate then invokes a navigation button's click event, further frames let the panel fill, and
 * Screenshot captures the result before the assertions run. The helpers share the world field, so
 * none that uses it may be called before Open.
 */
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools;

/// <summary>
/// Each panel in a real window with a copy of the sample workspace: opened through its navigation button, it
/// shows its list; the finished frame is saved as &lt;panel&gt;.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ToolsWindowTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly string savedFolder = Environment.CurrentDirectory;
    /// <summary>
    /// Null until Open has run, so a test that fails while opening can still be disposed.
    /// </summary>
    private World? world;

    private World Open()
    {
        ws.CopySample();
        world = ToolsApp.CreateWorld(new RaylibBackend(), new WorldOptions
        {
            Title = "KxHost tools",
            PersistentDataPath = ws.Folder + "/persistent",
            VSync = false
        }, ws.Client);
        Frames(3);
        return world;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world!.Step();
        }
    }

    /// <summary>
    /// The click event is invoked directly, without pointer input. The parent check is needed
    /// because a button and its panel can share a name, as Formation does.
    /// </summary>
    private void Navigate(string button) => world!.Objects.First(o => o.name == button
        && o.transform.parent?.sceneObject.name == "Nav").Get<Button>()!.onClick.Invoke();

    /// <summary>Saves the last presented frame and returns its path.</summary>
    private string Screenshot(string name)
    {
        // Changes made just before the call need frames of their own to reach the captured
        // picture.
        Frames(2);
        var image = world!.Backend.CaptureFrame()!;
        var path = Path.Combine(ScreenshotFolder.For("tools"), name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(image.Width, image.Height, image.Rgba));
        return path;
    }

    private int ActiveCells(Transform area) => area.children.Count(c => c.sceneObject.activeSelf);

    [DisplayFact]
    public void View_panel_shows_the_workspace_folders()
    {
        Open();
        Navigate("View");
        Screenshot("view_info");
        Assert.Contains(ws.Root, world!.FindFirst<ToolFolderInfo>()!.Label!.text);
    }

    [DisplayFact]
    public void Hero_selection_filters_by_faction_and_class_and_shows_picks()
    {
        Open();
        Navigate("HeroSelection");
        Frames(1);
        var gc = world!.FindFirst<GenController>()!;
        gc.dropFaction!.value = 2;
        gc.dropClass!.value = 2;
        Frames(1);
        // ToArray fixes the two cells before the first click, so a list that changes on a click
        // cannot disturb the loop.
        foreach (var cell in gc.content!.children.Take(2).ToArray())
        {
            cell.Get<Button>()!.onClick.Invoke();
        }

        // Only the class choice goes back to its first entry; the faction stays at 2. The list
        // then shows 11 cells, while the two heroes picked under the narrower filter must remain
        // selected.
        gc.dropClass.value = 0;
        Screenshot("hero_selection");
        Assert.Equal((11, 2), (ActiveCells(gc.content!), ActiveCells(gc.contentSelected!)));
    }

    [DisplayFact]
    public void Hero_selection_drop_down_opens_over_the_list()
    {
        Open();
        Navigate("HeroSelection");
        Frames(1);
        var gc = world!.FindFirst<GenController>()!;
        gc.dropTargetPosition!.Show();
        Screenshot("hero_selection_dropdown");
        Assert.True(gc.dropTargetPosition.IsExpanded);
    }

    [DisplayFact]
    public void Team_info_lists_teams_and_shows_a_clicked_team()
    {
        Open();
        Navigate("TeamInfo");
        Frames(1);
        var tic = world!.FindFirst<TeamInfoController>()!;
        tic.content!.GetChild(0).Get<Button>()!.onClick.Invoke();
        Screenshot("team_info");
        // The clicked team's button must have become non-interactable, while the list still shows
        // as many cells as the unfiltered model has teams.
        Assert.Equal((tic.model.Filter(0, 0, 0).Count, false), (ActiveCells(tic.content),
            tic.content.GetChild(0).Get<Button>()!.interactable));
    }

    [DisplayTheory]
    [InlineData("Formation", "formation")]
    [InlineData("RunBattle", "run_battle")]
    [InlineData("Analytic", "analytic")]
    [InlineData("Localization", "localization")]
    public void Other_panels_open_from_the_navigation(string button, string shot)
    {
        // Open comes before the configuration is written because it copies the sample workspace,
        // and Navigate comes after because the panel fetches as soon as it opens.
        Open();
        // The localization panel fetches at once: point it at a closed loopback port so the failure shows in the log strip.
        ws.Write("AnalyticTool/config/localization_config.json",
            "{\"host\":\"http://127.0.0.1:9\",\"documentId\":\"doc\",\"sheets\":[{\"sheetName\":\"Common\",\"sheetId\":\"0\"}]}");
        Navigate(button);
        Frames(20);
        Screenshot(shot);
        // Looked up under Panels, since the navigation button has the same name.
        Assert.True(world!.Objects.First(o => o.name == button && o.transform.parent?.sceneObject.name == "Panels").activeSelf);
    }

    public void Dispose()
    {
        // The window closes first, then the working folder is restored, and only then is the
        // workspace deleted.
        world?.Dispose();
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }
}
