/*
 * Plays the same small set of battles through two routes and compares what comes out at each
 * stage: battle descriptions, record files, then reports. Panels clicks the buttons of a headless
 * world to generate, while Headless uses the generate command; both then run battles and pass
 * through Analyse. Each route works in its own workspace and returns an Outcome, and the tests
 * share one pair of outcomes through Both.
 */
using Kx.Engine.Backends;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// Generate → run → analyse on a tiny workspace, once through the panels (Build, Generate, Copy; Run battles;
/// Run analytics) and once through the headless commands (generate with the panel's choices as options,
/// run-battle on four workers, analytic): the same battle descriptions, record files and reports.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class HeadlessPipelineTests
{
    /// <summary>
    /// Holds record bytes and report text rather than paths, so it stays usable after the workspace
    /// that produced it is disposed.
    /// </summary>
    private sealed record Outcome(List<string> Battles, SortedDictionary<string, byte[]> Records, string Hero, string Team);

    private static Outcome Panels()
    {
        using var tiny = new TinyWorkspace();
        using (var world = ToolsApp.CreateWorld(new HeadlessBackend(), tiny.Options, tiny.Ws.Client, TinyWorkspace.Seed))
        {
            var root = world.FindFirst<AnalyticController>()!;
            root.OnClickFormation();
            var fc = world.FindFirst<FormationController>()!;
            fc.tgUseAttackerSummoner!.isOn = true;
            fc.btnClearFolderGen!.onClick.Invoke();
            fc.btnSetHeroBattle!.onClick.Invoke();
            fc.btnGenBattle!.onClick.Invoke();
            // Generation runs as routines that advance one step at a time, so the world is stepped
            // until none are left. The limit of 1000 steps keeps a routine that never ends from
            // hanging the test.
            for (int i = 0; i < 1000 && world.Routines.Count > 0; i++)
            {
                world.Step();
            }

            // Copying comes after the stepping, because the files it copies exist only once
            // generation has finished.
            fc.btnSetDataBattle!.onClick.Invoke();
        }
        var battles = tiny.Battles();
        // Zero workers selects the panel's own run instead of battle workers.
        Assert.Equal(0, tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 0 }));
        var records = tiny.Records();
        return Analyse(tiny, battles, records);
    }

    private static Outcome Headless()
    {
        using var tiny = new TinyWorkspace();
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));
        var battles = tiny.Battles();
        Assert.Equal(0, tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 4 }));
        return Analyse(tiny, battles, tiny.Records());
    }

    /// <summary>
    /// The records are passed in because callers must read them before MoveRecords takes the files
    /// out of the record folder.
    /// </summary>
    private static Outcome Analyse(TinyWorkspace tiny, List<string> battles, SortedDictionary<string, byte[]> records)
    {
        tiny.MoveRecords();
        Assert.Equal(0, tiny.Run(ToolsBatch.AnalyticCommand, new ToolsBatchRequest()));
        // The path starts after the first colon and space: in "hero report: x" the colon is at
        // index 11, so the path begins at 13. The last two report lines are used, hero before
        // team.
        var reports = tiny.Output.ToString().Split(Environment.NewLine).Where(l => l.Contains(" report: ", StringComparison.Ordinal))
            .Select(l => File.ReadAllText(l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..])).ToArray();
        return new Outcome(battles, records, reports[^2], reports[^1]);
    }

    /// <summary>
    /// Both routes run once, on first use, whichever test comes first. An exception thrown there is
    /// cached too, so one broken route fails all three tests with the same error.
    /// </summary>
    private static readonly Lazy<(Outcome Panels, Outcome Headless)> Both = new(() => (Panels(), Headless()));

    [Fact]
    public void Headless_generate_writes_the_panels_battle_descriptions()
    {
        var (panels, headless) = Both.Value;
        // Without this, two empty lists would compare equal and the test would pass with nothing
        // generated.
        Assert.True(panels.Battles.Count >= 2);
        Assert.Equal(panels.Battles, headless.Battles);
    }

    [Fact]
    public void Four_workers_write_the_panels_record_files_byte_for_byte()
    {
        var (panels, headless) = Both.Value;
        Assert.Equal(panels.Records.Keys, headless.Records.Keys);
        Assert.All(panels.Records, p => Assert.Equal(p.Value, headless.Records[p.Key]));
    }

    [Fact]
    public void The_headless_reports_are_the_panels_reports()
    {
        var (panels, headless) = Both.Value;
        // The true in the tuple requires more than three pieces when the hero report is split at
        // newlines, so two empty reports can't pass as equal.
        Assert.Equal((true, panels.Hero, panels.Team), (panels.Hero.Split('\n').Length > 3, headless.Hero, headless.Team));
    }
}
