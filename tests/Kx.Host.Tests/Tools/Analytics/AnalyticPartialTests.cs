using System.Globalization;
using System.Text;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// Partial runs, one per record file, sent through their byte form and merged in any order and grouping, give the
/// reports of one pass over the files in name order, byte for byte: the rows and win-rate entries by first place,
/// the totals exact. Keys that first appear late, rates that tie (the cell's sort is not stable) and full
/// single-precision fractions make every shortcut show.
/// </summary>
public sealed class AnalyticPartialTests
{
    private static readonly string[] Items = ["1.1.2.2.3.3.4.4.5.5.6.6"];

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Hero(Random rnd)
    {
        string History(string name, int max, int[] ids, double scale) =>
            ",\"" + name + "\":[" + string.Join(",", Enumerable.Range(0, rnd.Next(max + 1)).Select(_ =>
                "{\"id\":" + ids[rnd.Next(ids.Length)] + ",\"value\":" + F((float)(rnd.NextDouble() * scale)) + "}")) + "]";
        return "{\"id\":" + (10101 + rnd.Next(4) * 100) + ",\"damageDeal\":" + F((float)(rnd.NextDouble() * 90000))
            + ",\"hpHeal\":" + F((float)(rnd.NextDouble() * 9000)) + ",\"damageTaken\":" + F((float)(rnd.NextDouble() * 90000))
            + ",\"hpHealTaken\":" + F((float)(rnd.NextDouble() * 9000)) + ",\"numberKill\":" + rnd.Next(3)
            + ",\"numberDead\":" + rnd.Next(2) + ",\"numberRevive\":" + rnd.Next(2) + ",\"numberBeRevived\":" + rnd.Next(2)
            + ",\"items\":\"" + (rnd.Next(2) == 0 ? Items[0] : "none") + "\""
            + History("damageDealHistory", 4, [1, 2, 3], 30000) + History("damageTakenHistory", 3, [1, 2], 30000)
            + History("hpHealHistory", 2, [1], 3000) + History("hpHealTakenHistory", 2, [1], 3000)
            + History("effectCreatedHistory", 3, [1, 2, 3, 4, 7, 40], 3.9)
            + History("statChangerBuffCreatedHistory", 3, [1, 2, 4, 50], 500)
            + History("statChangerDebuffCreatedHistory", 2, [1, 3, 41], 500) + "}";
    }

    /// <summary>Forty files named so that name order is not the order they were made in.</summary>
    private static List<(string Name, byte[] Bytes)> Files()
    {
        var rnd = new Random(17);
        var files = new List<(string, byte[])>();
        for (int f = 0; f < 40; f++)
        {
            var text = new StringBuilder();
            for (int l = 0; l < 30; l++)
            {
                // A team and an opponent piece that first appear only in late files.
                var code = f >= 30 && rnd.Next(5) == 0 ? "LATE-1" : "T" + rnd.Next(4) + "-1";
                var enemy = (10101 + rnd.Next(4) * 100) + "." + (f >= 35 ? "99999" : (10101 + rnd.Next(4) * 100).ToString(
                    CultureInfo.InvariantCulture)) + "-" + rnd.Next(2);
                text.Append("{\"isWin\":").Append(rnd.Next(2) == 0 ? "true" : "false").Append(",\"numberRounds\":")
                    .Append(rnd.Next(1, 16)).Append(",\"totalDamage\":").Append(F((float)(rnd.NextDouble() * 900000)))
                    .Append(",\"totalHeal\":").Append(F((float)(rnd.NextDouble() * 90000))).Append(",\"code\":\"").Append(code)
                    .Append("\",\"enemyCode\":\"").Append(enemy).Append("\",\"team\":[").Append(Hero(rnd)).Append(',')
                    .Append(Hero(rnd)).Append("]}\n");
            }

            files.Add(($"result_7_{(f * 37 % 40) * 100:D7}.json", Encoding.UTF8.GetBytes(text.ToString())));
        }

        return files;
    }

    private static AnalyticResult Partial(string name, byte[] bytes)
    {
        var part = new AnalyticResult(Items, AnalyticFlags.All);
        AnalyticReader.AddLines(bytes, AnalyticReader.Lines(bytes), 0, int.MaxValue, part, name);
        return part;
    }

    [Fact]
    public void Partials_merged_in_any_order_and_grouping_give_the_one_pass_reports()
    {
        var files = Files();
        var single = new AnalyticResult(Items, AnalyticFlags.All);
        foreach (var (name, bytes) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            AnalyticReader.AddLines(bytes, AnalyticReader.Lines(bytes), 0, int.MaxValue, single, name);
        }

        var expected = (single.HeroReport(), single.TeamReport());
        Assert.Contains("LATE-1", expected.Item2, StringComparison.Ordinal);
        Assert.Contains("99999 |", expected.Item1, StringComparison.Ordinal);
        var wire = files.Select(f => Partial(f.Name, f.Bytes).ToBytes()).ToList();
        var rnd = new Random(5);
        for (int trial = 0; trial < 6; trial++)
        {
            // Shuffled, merged pairwise up a tree of random shape, each step through the byte form.
            var pending = wire.OrderBy(_ => rnd.Next()).Select(b => AnalyticResult.FromBytes(b)).ToList();
            while (pending.Count > 1)
            {
                int i = rnd.Next(pending.Count - 1);
                var merged = new AnalyticResult(Items, AnalyticFlags.All);
                merged.Merge(pending[i + 1]);
                merged.Merge(pending[i]);
                pending[i] = AnalyticResult.FromBytes(merged.ToBytes());
                pending.RemoveAt(i + 1);
            }

            Assert.Equal(expected, (pending[0].HeroReport(), pending[0].TeamReport()));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(100)]
    public void Damaged_or_cut_bytes_are_refused_as_invalid_data(int cut)
    {
        var (name, bytes) = Files()[0];
        var wire = Partial(name, bytes).ToBytes();
        var damaged = cut == 0 ? [.. "XXXX"u8, .. wire.AsSpan(4)] : wire[..^cut];
        Assert.Throws<InvalidDataException>(() => AnalyticResult.FromBytes(damaged));
    }
}
