using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The formation panel in a real window over a copy of the sample workspace, as a user works it: open it from the
/// navigation, pick shapes, turn a summoner toggle on, build, generate, copy. Saves formation_generated.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class FormationWindowTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly string savedFolder = Environment.CurrentDirectory;
    private World? world;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world!.Step();
        }
    }

    private void Navigate(string button) =>
        world!.Objects.First(o => o.name == button && o.transform.parent?.sceneObject.name == "Nav").Get<Button>()!.onClick.Invoke();

    [DisplayFact]
    public void Building_and_generating_from_the_window_fills_config_battle()
    {
        ws.CopySample();
        world = ToolsApp.CreateWorld(new RaylibBackend(), new WorldOptions
        {
            Title = "KxHost tools",
            PersistentDataPath = ws.Folder + "/persistent",
            VSync = false
        }, ws.Client, seed: 7);
        Frames(3);
        Navigate("Formation");
        Frames(2);
        var fc = world.FindFirst<FormationController>()!;
        fc.attacker!.dropFormation!.value = 2;
        fc.defender!.dropFormation!.value = 3;
        fc.tgUseDefenderSummoner!.isOn = true;
        fc.btnSetHeroBattle!.onClick.Invoke();
        fc.btnGenBattle!.onClick.Invoke();
        Frames(450);
        var image = world.Backend.CaptureFrame()!;
        File.WriteAllBytes(Path.Combine(ScreenshotFolder.For("tools"), "formation_generated.png"), PngEncoder.Encode(image.Width,
            image.Height, image.Rgba));
        while (world.Routines.Count > 0)
        {
            Frames(1);
        }

        fc.btnSetDataBattle!.onClick.Invoke();
        // Attacker 1,440 blocks in 8 files, defender 270 candidates × 2 summoners = 540 blocks in 3.
        Assert.Equal((11, 11), (Directory.GetFiles(ws.Root + FormationModel.GeneratedFolder).Length,
            Directory.GetFiles(ws.Root + FormationModel.BattleFolder).Length));
    }

    public void Dispose()
    {
        world?.Dispose();
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }
}
