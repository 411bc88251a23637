using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// run-battle --aggregate: the reports written as the battles are played are the bytes the analytics step writes from
/// the same run's record files, for any worker count and for the panel's own run; --records keeps all, none or a
/// sample of the files without changing a byte of the reports.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class AggregateRunTests : IDisposable
{
    private readonly TinyWorkspace tiny = new();

    public AggregateRunTests() =>
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));

    private sealed record Played(string Hero, string Team, SortedDictionary<string, byte[]> Records);

    /// <summary>The text of the report the command's output names last with <paramref name="label"/>.</summary>
    private string LastReport(string label)
    {
        var line = tiny.Output.ToString().Split(Environment.NewLine).Last(l => l.StartsWith(label, StringComparison.Ordinal));
        return File.ReadAllText(line[label.Length..]);
    }

    private Played RunBattle(ToolsBatchRequest request)
    {
        foreach (var file in Directory.GetFiles(tiny.Ws.Root + ShardWriter.RecordFolder))
        {
            File.Delete(file);
        }

        Assert.Equal(0, tiny.Run(ToolsBatch.RunBattleCommand, request));
        return new Played(LastReport("hero report: "), LastReport("team report: "), tiny.Records());
    }

    /// <summary>The analytics step over <paramref name="records"/> placed in config/analytic/.</summary>
    private (string Hero, string Team) Analyse(SortedDictionary<string, byte[]> records)
    {
        foreach (var (name, bytes) in records)
        {
            File.WriteAllBytes(tiny.Ws.Root + "config/analytic/" + name, bytes);
        }

        Assert.Equal(0, tiny.Run(ToolsBatch.AnalyticCommand, new ToolsBatchRequest()));
        return (LastReport("hero report: "), LastReport("team report: "));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(0)] // the panel's own run: its files aggregated when it ends
    public void Aggregated_reports_are_the_analytics_steps_reports_over_the_runs_records(int workers)
    {
        var played = RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true });
        var analysed = Analyse(played.Records);
        Assert.Equal((8, true), (played.Records.Count, played.Hero.Split('\n').Length > 3));
        Assert.Equal((analysed.Hero, analysed.Team), (played.Hero, played.Team));
    }

    [Fact]
    public void Groups_left_out_are_left_out_of_both_reports_as_the_panels_toggles_leave_them()
    {
        var groups = AnalyticFlags.Parse("-win-rate,-stats-debuff");
        var played = RunBattle(new ToolsBatchRequest { Workers = 3, Aggregate = true, Groups = groups });
        foreach (var (name, bytes) in played.Records)
        {
            File.WriteAllBytes(tiny.Ws.Root + "config/analytic/" + name, bytes);
        }

        Assert.Equal(0, tiny.Run(ToolsBatch.AnalyticCommand, new ToolsBatchRequest { Groups = groups }));
        Assert.Equal((LastReport("hero report: "), LastReport("team report: ")), (played.Hero, played.Team));
        Assert.DoesNotContain("winRate", played.Hero + played.Team, StringComparison.Ordinal);
        Assert.Contains(",average_cc,max_cc", played.Hero, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("all", "111111111")]
    [InlineData("damage,heal", "101000000")]
    [InlineData("-win-rate", "111101111")]
    [InlineData("all,-win-rate,-cc", "111100111")]
    [InlineData(" silence , stats-buff ", "000000110")]
    public void Groups_are_named_taken_or_left_out(string text, string expected) =>
        Assert.Equal(expected, string.Concat(AnalyticFlags.Parse(text).InColumnOrder().Select(b => b ? '1' : '0')));

    [Fact]
    public void A_group_that_does_not_exist_is_refused_with_the_names() =>
        Assert.Contains("win-rate", Assert.Throws<ArgumentException>(() => AnalyticFlags.Parse("damage,winrate")).Message,
            StringComparison.Ordinal);

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void No_records_or_a_sample_keep_those_files_and_the_same_reports(int workers)
    {
        var all = RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true });
        var none = RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true, Records = RecordKeep.None });
        var sample = RunBattle(new ToolsBatchRequest { Workers = workers, Aggregate = true, Records = new RecordKeep(3) });

        Assert.Empty(none.Records);
        Assert.Equal(3, sample.Records.Count);
        Assert.All(sample.Records, f => Assert.Equal(all.Records[f.Key], f.Value));
        Assert.Equal((all.Hero, all.Team), (none.Hero, none.Team));
        Assert.Equal((all.Hero, all.Team), (sample.Hero, sample.Team));
    }

    [Fact]
    public void Keeping_fewer_records_without_aggregating_is_refused_before_a_battle()
    {
        int code = tiny.Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 2, Records = RecordKeep.None });
        Assert.Equal((1, 0), (code, tiny.Records().Count));
        Assert.Contains("--records none needs --aggregate", tiny.Error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1, 8, 8)]
    [InlineData(0, 8, 0)]
    [InlineData(3, 8, 3)]
    [InlineData(20, 8, 8)]
    [InlineData(7, 1000, 7)]
    public void A_sample_keeps_exactly_that_many_files_spread_over_the_run(long sample, long shards, int kept)
    {
        var keep = new RecordKeep(sample);
        var ids = Enumerable.Range(0, (int)shards).Where(i => keep.Keeps(i, shards)).ToList();
        Assert.Equal(kept, ids.Count);
        if (kept > 1 && kept < shards)
        {
            // Spread: no two kept files closer than the spacing rounded down.
            Assert.All(ids.Zip(ids.Skip(1)), p => Assert.True(p.Second - p.First >= shards / kept));
        }
    }

    [Fact]
    public void The_set_of_shards_done_holds_only_those_above_its_mark()
    {
        // A million shards done up to 64 out of order: the set never holds more than the disorder, and takes each once.
        var done = new ShardSet();
        var rnd = new Random(3);
        int most = 0;
        for (long block = 0; block < 1_000_000; block += 64)
        {
            foreach (var s in Enumerable.Range(0, 64).OrderBy(_ => rnd.Next()))
            {
                Assert.True(done.Add(block + s));
                most = Math.Max(most, done.Pending);
            }
        }

        Assert.Equal((1_000_000L, 0, false), (done.Count, done.Pending, done.Add(999_999)));
        Assert.InRange(most, 1, 63);
    }

    public void Dispose() => tiny.Dispose();
}
