/*
 * Runs the sample battles with the aggregate flag on and checks which reports appear. Start
 * prepares the workspace, generates the battles and shows the panel; each test then drives the run
 * by clicking the run button and stepping the world. The whole-run test builds its own
 * AnalyticResult from the same record files and compares texts, taking the report paths from the
 * log line that announces them. The other test stops the run early and expects an empty result
 * folder.
 */
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The battle runner panel's "write the reports when it ends" toggle: a run that plays every battle has its record
/// files aggregated into the reports the analytics step writes from them, byte for byte; a stopped run writes none.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class RunBattleAggregateTests
{
    /// <summary>
    /// The caller owns the returned fixture and log and has to dispose both. The toggle is attached
    /// after the panel is shown, so the flag is set on the runner directly and not through the
    /// toggle.
    /// </summary>
    private static (RunnerFixture Fixture, RunBattleController Runner, LogRecorder Log) Start()
    {
        var f = new RunnerFixture(sample: true);
        f.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n12345,1,50\r\n");
        SampleBattles.Generate(f.Host.Step);
        var log = new LogRecorder();
        var runner = f.Show();
        var toggle = new Kx.Engine.Scene.SceneObject("Aggregate").Add<Toggle>();
        runner.tgAggregate = toggle;
        runner.isAggregate = true;
        return (f, runner, log);
    }

    /// <summary>
    /// The folder may not exist before a first report is written; that counts as no reports.
    /// </summary>
    private static string[] Reports()
    {
        var folder = Utility.ROOT_ANALYTIC + Analytic.ResultFolder;
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
    }

    private const string Aggregated = "Battle run aggregated: ";

    [Fact]
    public void A_whole_run_with_the_toggle_on_writes_the_analytics_steps_reports_over_its_files()
    {
        var (f, runner, log) = Start();
        using (f)
        using (log)
        {
            f.Run.onClick.Invoke();
            f.Host.World.StepUntil(() => !runner.isRunning);
            // The end of the run alone does not show that the reports are written, so the test
            // also waits for the log line that names them.
            f.Host.World.StepUntil(() => log.Lines(LogLevel.Info).Any(l => l.StartsWith(Aggregated, StringComparison.Ordinal)));

            // GetFiles promises no order, so sorting makes the expected result the same on every
            // machine.
            var files = Directory.GetFiles(Utility.ROOT_ANALYTIC + "battle_result_analytic/", "*.json").Order(StringComparer.Ordinal)
                .ToArray();
            var expected = new AnalyticResult(Analytic.ReadItemSets(Utility.ROOT_ANALYTIC + Analytic.ItemFile) ?? [], AnalyticFlags.All);
            foreach (var file in files)
            {
                AnalyticReader.AddFile(file, expected);
            }

            var line = log.Lines(LogLevel.Info).Single(l => l.StartsWith(Aggregated, StringComparison.Ordinal));
            int split = line.IndexOf(", team report ", StringComparison.Ordinal);
            // The offsets are the lengths of the two markers: "hero report " has 12 characters and
            // ", team report " has 14. The team path runs to the end of the line, so text added
            // after it in the message would break this parsing.
            var hero = line[(line.IndexOf("hero report ", StringComparison.Ordinal) + 12)..split];
            var team = line[(split + 14)..];
            // With one file the test would not show that records are combined across files.
            Assert.True(files.Length > 1);
            Assert.Equal((expected.HeroReport(), expected.TeamReport()), (File.ReadAllText(hero), File.ReadAllText(team)));
        }
    }

    [Fact]
    public void A_stopped_run_writes_no_report()
    {
        var (f, runner, log) = Start();
        using (f)
        using (log)
        {
            f.Run.onClick.Invoke();
            f.Host.Step();
            // The same button starts and stops: this second click, one frame after the first, asks
            // the running battle script to end early.
            f.Run.onClick.Invoke();
            f.Host.World.StepUntil(() => !runner.isRunning);
            // Extra frames give a late report time to appear before the test claims there is none.
            f.Host.Step(5);
            Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("Battle run stopped: ", StringComparison.Ordinal));
            Assert.Empty(Reports());
        }
    }
}
