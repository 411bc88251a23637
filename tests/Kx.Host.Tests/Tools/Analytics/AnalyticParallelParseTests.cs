using System.Globalization;
using Kx.Engine.Platform;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>Parsing on worker threads gives what a sequential parse gives: the same report bytes, rows in the same order, the same
/// progress and errors.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class AnalyticParallelParseTests
{
    private static string Hero(Random rnd)
    {
        string History(string name, int max, int[] ids) =>
            ",\"" + name + "\":[" + string.Join(",", Enumerable.Range(0, rnd.Next(max + 1)).Select(_ =>
                "{\"id\":" + ids[rnd.Next(ids.Length)] + ",\"value\":"
                    + (rnd.Next(4000) / 4f).ToString(CultureInfo.InvariantCulture) + "}")) + "]";
        int[] turns = [1, 2, 3, 4, 5];
        return "{\"id\":" + (10101 + rnd.Next(6) * 100) + ",\"damageDeal\":" + rnd.Next(9000) + ",\"hpHeal\":" + rnd.Next(900)
            + ",\"numberKill\":" + rnd.Next(3)
            + ",\"numberDead\":" + rnd.Next(2) + ",\"numberRevive\":" + rnd.Next(2) + ",\"items\":\"" + (rnd.Next(2) == 0
                ? "1.1.2.2.3.3.4.4.5.5.6.6" : "1.x.2.x.3.x.4.x.5.x.6.x") + "\""
            + History("damageDealHistory", 3, turns) + History("damageTakenHistory", 3, turns) + History("hpHealHistory", 2,
                turns) + History("hpHealTakenHistory", 2, turns)
            + History("effectCreatedHistory", 2, [1, 2, 3, 4, 40]) + History("statChangerBuffCreatedHistory", 2, [1, 2, 4])
            + History("statChangerDebuffCreatedHistory", 1, [1, 2, 4]) + "}";
    }

    private static string[] Records(Random rnd, int count) =>
        Enumerable.Range(0, count).Select(_ => AnalyticReportTests.Record(rnd.Next(2) == 0, Hero(rnd) + "," + Hero(rnd),
            code: "T" + rnd.Next(8) + "-1",
                enemy: (10101 + rnd.Next(6) * 100) + "." + (10101 + rnd.Next(6) * 100) + "-" + rnd.Next(3),
                rounds: rnd.Next(15))).ToArray();

    /// <summary>
    /// Thirteen files: eleven small ones, one of 5,000 lines (three parse chunks) with a bad line in its last chunk,
    /// and one with a blank line; then the same run parsed in parallel or sequentially.
    /// </summary>
    private static (List<string> Progress, string Hero, string Team, string Errors) Run(bool parallel)
    {
        using var f = new AnalyticPanelFixture("all");
        using var log = new LogRecorder();
        f.Items("name,a,b,c,d,e,f\r\nset0,1,2,3,4,5,6\r\n");
        var rnd = new Random(3);
        for (int i = 0; i < 11; i++)
        {
            f.Input(Records(rnd, 1 + i * 7));
        }

        var big = Records(rnd, 5000);
        big[4500] = "{\"isWin\":tru";
        f.Input(big);
        var blank = Records(rnd, 10);
        blank[3] = "";
        f.Input(blank);
        f.Panel.ParseInParallel = parallel;
        var progress = new List<string>();
        var (hero, team) = f.Run(progress);
        return (progress, hero, team, string.Join("\n", log.Lines(LogLevel.Error)).Replace(f.Workspace.Folder.Replace('\\', '/'), "<ws>"));
    }

    [Fact]
    public void Worker_threads_give_the_sequential_reports_progress_and_errors()
    {
        var sequential = Run(parallel: false);
        var parallel = Run(parallel: true);
        Assert.Equal((string.Join("|", sequential.Progress), sequential.Hero, sequential.Team, sequential.Errors),
                     (string.Join("|", parallel.Progress), parallel.Hero, parallel.Team, parallel.Errors));
    }

    [Fact]
    public void The_sequential_run_counts_the_lines_above_each_bad_line()
    {
        var sequential = Run(parallel: false);
        int battles = sequential.Team.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Sum(r => int.Parse(r.Split(',')[1],
            CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(0, 11).Sum(i => 1 + i * 7) + 4500 + 3, battles);
    }
}
