/*
 * Takes the sample workspace through battle generation, a battle run and the analysis, then checks
 * the hero and team reports. The costly RunPipeline sits behind a Lazy, so the first test to ask
 * for the value runs it and the others share the result. It returns the report texts and the hero
 * ids, not paths, because its workspace is gone once the fixture is disposed. Rows then splits a
 * report into fields for each test.
 */
using System.Globalization;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>The sample workspace from battle generation to reports: formation panel, battle runner with the Lua script,
/// analytics.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class PipelineEndToEndTests
{
    private static (string Hero, string Team, HashSet<int> Heroes) RunPipeline()
    {
        using var f = new RunnerFixture(sample: true);
        // Must be written before Show, which reads it; a repeat of 2 plays each pairing twice.
        f.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n12345,2,50\r\n");
        SampleBattles.Generate(f.Host.Step);
        var runner = f.Show();
        // Hero lines have 20 fields and an empty first one, with the hero id at index 3:
        // ",,1,10101,True,..." gives 10101. The summoner line also has 20 fields but starts with
        // 9999, so it drops out, as does the empty line at the start of a block.
        var heroes = runner.attackerList.Concat(runner.defenderList)
            .SelectMany(b => b.Split('\n')).Select(l => l.Split(',')).Where(p => p.Length == 20 && p[0] == "")
            .Select(p => int.Parse(p[3], CultureInfo.InvariantCulture)).ToHashSet();
        f.Run.onClick.Invoke();
        f.Host.World.StepUntil(() => !runner.isRunning);
        // The runner leaves its records in one folder and the analysis is fed from another, so
        // they are moved across before it starts. File.Move throws if the target name already
        // exists.
        foreach (var file in Directory.GetFiles(Utility.ROOT_ANALYTIC + "battle_result_analytic/", "*.json"))
        {
            File.Move(file, Utility.ROOT_ANALYTIC + "config/analytic/" + Path.GetFileName(file));
        }

        var a = new SceneObject("Analytic");
        // Kept inactive until both toggles are assigned, so that the component is not enabled with
        // them unset.
        a.SetActive(false);
        var panel = a.Add<Kx.Host.Tools.Analytics.Analytic>();
        panel.tgWinRate = new SceneObject("WinRate").Add<Toggle>();
        panel.tgDamage = new SceneObject("Damage").Add<Toggle>();
        a.SetActive(true);
        AnalyticResult? done = null;
        // Subscribed before the analysis starts, so that its completion cannot be missed.
        panel.Completed += r => done = r;
        panel.GeneralAnalytic();
        f.Host.World.StepUntil(() => done is not null);
        return (File.ReadAllText(done!.HeroReportPath), File.ReadAllText(done.TeamReportPath), heroes);
    }

    /// <summary>
    /// A failure in RunPipeline is cached as well: each test that reads Value then gets the same
    /// exception, without a second run.
    /// </summary>
    private static readonly Lazy<(string Hero, string Team, HashSet<int> Heroes)> Pipeline = new(RunPipeline);

    /// <summary>
    /// Skips the header line; dropping empty entries removes the piece after a final line break,
    /// which would otherwise fail to parse.
    /// </summary>
    private static List<string[]> Rows(string report) => report.Split('\n',
        StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split(',')).ToList();

    [Fact]
    public void Every_hero_of_the_generated_teams_has_a_row()
    {
        var (hero, _, heroes) = Pipeline.Value;
        var rows = Rows(hero).Select(r => int.Parse(r[0], CultureInfo.InvariantCulture)).ToHashSet();
        // Both sets are sorted before joining, as a HashSet has no set order. The count check
        // stops two empty sets from passing as equal.
        Assert.Equal((true, string.Join(",", heroes.Order())), (heroes.Count > 0, string.Join(",", rows.Order())));
    }

    [Fact]
    public void Every_hero_rate_lies_between_zero_and_hundred()
    {
        var rates = Rows(Pipeline.Value.Hero).SelectMany(r => new[] { r[3], r[4], r[6], r[7], r[8] }).Select(v => float.Parse(v,
            CultureInfo.InvariantCulture));
        Assert.All(rates, r => Assert.InRange(r, 0f, 100f));
    }

    [Fact]
    public void Every_team_win_rate_lies_between_zero_and_hundred_and_some_teams_win()
    {
        var rates = Rows(Pipeline.Value.Team).Select(r => float.Parse(r[2], CultureInfo.InvariantCulture)).ToList();
        // All is true for an empty list, so the Any check also proves that the report has rows.
        Assert.Equal((true, true), (rates.All(r => r is >= 0 and <= 100), rates.Any(r => r > 0)));
    }
}
