using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The battle runner and analytics panels in a real window with a copy of the sample workspace, used as a
/// designer would: generate, run the battles, move the records into config/analytic/, run the analytics. Each
/// finished frame is saved as &lt;panel&gt;.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class BattleWindowTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly string savedFolder = Environment.CurrentDirectory;
    private World? world;

    public void Dispose()
    {
        world?.Dispose();
        Environment.CurrentDirectory = savedFolder;
        ws.Dispose();
    }

    private void Open()
    {
        ws.CopySample();
        world = ToolsApp.CreateWorld(new RaylibBackend(), new WorldOptions
        {
            Title = "KxHost tools",
            PersistentDataPath = ws.Folder + "/persistent",
            VSync = false
        }, ws.Client);
        Frames(3);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world!.Step();
        }
    }

    private void Navigate(string button) => world!.Objects.First(o => o.name == button
        && o.transform.parent?.sceneObject.name == "Nav").Get<Button>()!.onClick.Invoke();

    private void Screenshot(string name)
    {
        Frames(2);
        var image = world!.Backend.CaptureFrame()!;
        File.WriteAllBytes(Path.Combine(ScreenshotFolder.For("tools"), name + ".png"), PngEncoder.Encode(image.Width, image.Height,
            image.Rgba));
    }

    private RunBattleController RunBattles()
    {
        SampleBattles.Generate(Frames);
        Navigate("RunBattle");
        Frames(1);
        var runner = world!.FindFirst<RunBattleController>()!;
        runner.btnRunBattle!.onClick.Invoke();
        world!.StepUntil(() => !runner.isRunning);
        return runner;
    }

    [DisplayFact]
    public void Run_battle_panel_runs_the_generated_battles()
    {
        Open();
        var runner = RunBattles();
        Screenshot("run_battle");
        Assert.Equal($"{runner.totalBattle}/{runner.totalBattle}", runner.textNumberBattle!.text);
    }

    [DisplayFact]
    public void Analytic_panel_aggregates_the_records_and_charts_the_win_rates()
    {
        Open();
        RunBattles();
        foreach (var file in Directory.GetFiles(ws.Root + "battle_result_analytic/", "*.json"))
        {
            File.Move(file, ws.Root + "config/analytic/" + Path.GetFileName(file));
        }

        Navigate("Analytic");
        Frames(1);
        var panel = world!.FindFirst<Kx.Host.Tools.Analytics.Analytic>()!;
        panel.btnRun!.onClick.Invoke();
        world!.StepUntil(() => panel.chart!.Shown.Count > 0);
        Screenshot("analytic");
        Assert.Contains("hero_", panel.txtReportPaths!.text);
    }
}
