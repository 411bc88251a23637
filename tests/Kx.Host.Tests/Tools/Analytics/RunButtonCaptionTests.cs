using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The run button of the battle runner over the sample's battle script: it reads Stop while a run goes, a press on it
/// really stops the run with every battle played so far written, and the log says how many were played.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class RunButtonCaptionTests
{
    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 1)]
    public void The_button_reads_stop_while_the_run_goes_and_its_caption_again_after(bool stop, int repeat)
    {
        using var f = new RunnerFixture(sample: true);
        using var log = new LogRecorder();
        f.Write("AnalyticTool/config/battle_config.csv", $"random,repeat,merger\r\n12345,{repeat},50\r\n");
        SampleBattles.Generate(f.Host.Step);
        var label = new SceneObject("Label").Add<Text>();
        label.transform.SetParent(f.Run.transform, false);
        label.text = "Run battles";
        var runner = f.Show();
        f.Run.onClick.Invoke();
        f.Host.Step();
        Assert.Equal((true, RunButtonCaption.StopCaption), (runner.isRunning, label.text));
        if (stop)
        {
            f.Host.Step(3);
            f.Run.onClick.Invoke();
            f.Host.Step();
        }
        else
        {
            f.Host.World.StepUntil(() => !runner.isRunning);
        }

        var played = int.Parse(f.NumberBattle.text.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
        var records = Records(f);
        f.Host.Step(30);
        var ended = Assert.Single(log.Lines(LogLevel.Info), l => l.StartsWith("Battle run ", StringComparison.Ordinal));
        Assert.Equal((false, "Run battles", 2 * played, records), (runner.isRunning, label.text, records, Records(f)));
        Assert.Equal(stop, played < runner.totalBattle);
        Assert.StartsWith(stop ? $"Battle run stopped: {played} of {runner.totalBattle} battles played, their records written in "
            : $"Battle run done: {played} battles played, records in ", ended);
    }

    private static int Records(RunnerFixture f) =>
        Directory.GetFiles(f.Workspace.Root + "battle_result_analytic/", "*.json").Sum(p => File.ReadAllLines(p).Length);
}
