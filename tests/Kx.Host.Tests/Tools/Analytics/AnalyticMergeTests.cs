using System.Globalization;
using Kx.Engine.Platform;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// Groups of files aggregated on worker threads and merged in file order give the single pass's reports to the last
/// bit, on a workspace where adding per-group partial sums would not: few keys, many records, values with full
/// single-precision fractions.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class AnalyticMergeTests
{
    private const int Files = 64, PerFile = 40;

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Hero(Random rnd)
    {
        string History(string name, int max, int[] ids, double scale) =>
            ",\"" + name + "\":[" + string.Join(",", Enumerable.Range(0, rnd.Next(max + 1)).Select(_ =>
                "{\"id\":" + ids[rnd.Next(ids.Length)] + ",\"value\":" + F((float)(rnd.NextDouble() * scale)) + "}")) + "]";
        int[] turns = [1, 2, 3];
        return "{\"id\":" + (10101 + rnd.Next(3) * 100) + ",\"damageDeal\":" + F((float)(rnd.NextDouble() * 90000))
            + ",\"hpHeal\":" + F((float)(rnd.NextDouble() * 9000)) + ",\"damageTaken\":" + F((float)(rnd.NextDouble() * 90000))
            + ",\"hpHealTaken\":" + F((float)(rnd.NextDouble() * 9000)) + ",\"numberKill\":" + rnd.Next(3)
            + ",\"numberDead\":" + rnd.Next(2) + ",\"items\":\"" + (rnd.Next(2) == 0 ? "1.1.2.2.3.3.4.4.5.5.6.6" : "none") + "\""
            + History("damageDealHistory", 4, turns, 30000) + History("damageTakenHistory", 3, turns, 30000)
            + History("hpHealHistory", 2, turns, 3000) + History("hpHealTakenHistory", 2, turns, 3000)
            + History("effectCreatedHistory", 3, [1, 2, 3, 4, 7, 40], 3.9)
            + History("statChangerBuffCreatedHistory", 3, [1, 2, 4, 50], 500)
            + History("statChangerDebuffCreatedHistory", 2, [1, 3, 41], 500) + "}";
    }

    /// <summary>The workspace's lines; the damage of team T0's records in order goes to <paramref name="t0Damage"/>.</summary>
    private static List<string[]> Workspace(List<float> t0Damage)
    {
        var rnd = new Random(11);
        var files = new List<string[]>();
        string Line(int file)
        {
            // A team that first appears only in a late group, so the merge must append it after the others.
            var code = file >= 45 && rnd.Next(4) == 0 ? "LATE-1" : "T" + rnd.Next(3) + "-1";
            float damage = (float)(rnd.NextDouble() * 900000);
            if (code == "T0-1")
            {
                t0Damage.Add(damage);
            }

            return "{\"isWin\":" + (rnd.Next(2) == 0 ? "true" : "false") + ",\"numberRounds\":" + rnd.Next(1, 16)
                + ",\"totalDamage\":" + F(damage) + ",\"totalDamageTaken\":" + F((float)(rnd.NextDouble() * 900000))
                + ",\"totalHeal\":" + F((float)(rnd.NextDouble() * 90000)) + ",\"totalHealTaken\":" + F((float)(rnd.NextDouble() * 90000))
                + ",\"code\":\"" + code + "\",\"enemyCode\":\"" + (10101 + rnd.Next(3) * 100) + "." + (10101 + rnd.Next(3) * 100)
                + "-" + rnd.Next(3) + "\",\"team\":[" + Hero(rnd) + "," + Hero(rnd) + "," + Hero(rnd) + "]}";
        }
        for (int i = 0; i < Files; i++)
        {
            files.Add(Enumerable.Range(0, i == 20 ? 7000 : PerFile).Select(_ => Line(i)).ToArray());
        }

        // A bad line in the second of four chunks of the large file (the chunks after it must not count), a stat id
        // without a slot in the middle of a record, and a blank line.
        files[20][3000] = "{\"isWin\":tru";
        var buffs = "\"statChangerBuffCreatedHistory\":[";
        files[33][17] = files[33][17].Replace(buffs, buffs + "{\"id\":99,\"value\":1},");
        files[47][5] = "";
        return files;
    }

    private static (string Progress, string Hero, string Team, string Errors) Run(bool parallel, string[] toggles)
    {
        using var f = new AnalyticPanelFixture(toggles);
        using var log = new LogRecorder();
        f.Items("name,a,b,c,d,e,f\r\nset0,1,2,3,4,5,6\r\n");
        foreach (var lines in Workspace([]))
        {
            f.Input(lines);
        }

        f.Panel.ParseInParallel = parallel;
        var progress = new List<string>();
        var (hero, team) = f.Run(progress);
        return (string.Join("|", progress), hero, team,
            string.Join("\n", log.Lines(LogLevel.Error)).Replace(f.Workspace.Folder.Replace('\\', '/'), "<ws>"));
    }

    [Fact]
    public void Adding_partial_sums_per_group_would_change_the_bits_of_this_workspace()
    {
        var damage = new List<float>();
        Workspace(damage);
        float single = 0;
        foreach (var d in damage)
        {
            single += d;
        }

        float grouped = 0;
        foreach (var chunk in damage.Chunk(damage.Count / 7))
        {
            float part = 0;
            foreach (var d in chunk)
            {
                part += d;
            }

            grouped += part;
        }
        Assert.NotEqual(single, grouped);
    }

    [Theory]
    [InlineData("all")]
    [InlineData("damage", "statsBuff", "winRate")]
    [InlineData("heal", "healTaken", "cc", "silent", "statsDebuff")]
    [InlineData("none")]
    public void Merged_groups_give_the_single_pass_reports_byte_for_byte(params string[] toggles)
    {
        var single = Run(parallel: false, toggles);
        var merged = Run(parallel: true, toggles);
        Assert.Contains("LATE-1", single.Team, StringComparison.Ordinal);
        Assert.Equal(3, single.Errors.Split("File Path Error").Length - 1);
        Assert.Equal(single, merged);
    }
}
