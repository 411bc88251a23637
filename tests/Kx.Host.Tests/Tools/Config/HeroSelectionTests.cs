/*
 * Checks how the hero selection model loads its config files, filters heroes by six drop-down
 * values and saves the picked ids, and how one saved row is parsed. The constructor writes a small
 * matching set of files into a temporary workspace; a test may overwrite or delete one, then calls
 * ReadConfig before it queries the model. The hero table orders class 3 differently from the
 * faction file, so a result shows which list it came from. Logged lines are read back through the
 * recorder.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools.Config;

public sealed class HeroSelectionTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly LogRecorder log = new();
    private readonly HeroSelectionModel model = new();

    private static HeroInfo H(int id, int cls, int position, int number) =>
        new() { heroId = id, name = "H" + id, cls = cls, faction = id / 10000, targetPosition = position, targetNumber = number };

    // Faction order 10101, 10201, 20101, 20301, 30101; class 3 lists 30101 before 20301.
    private static readonly HeroInfo[] Heroes = { H(10101, 1, 10, 3), H(10201, 2, 20, 1), H(20101, 1, 10, 5), H(30101, 3, 30, 1),
        H(20301, 3, 21, 2) };

    /// <summary>
    /// xUnit builds a new instance for each test, so a test can change these files without
    /// affecting another. Hero 20301 is in the class, effect and tier files and also in the
    /// exception file, which makes it the hidden hero in the expectations below.
    /// </summary>
    public HeroSelectionTests()
    {
        WriteConfig(HeroSelectionModel.FactionFile, Heroes.OrderBy(h => h.heroId).GroupBy(h => h.faction));
        WriteConfig(HeroSelectionModel.ClassFile, Heroes.GroupBy(h => h.cls));
        WriteConfig(HeroSelectionModel.TargetPositionFile, Heroes.GroupBy(h => h.targetPosition));
        WriteConfig(HeroSelectionModel.TargetNumberFile, Heroes.GroupBy(h => h.targetNumber));
        // The x in the burn row is not a number and has to be skipped, leaving 20101 as the only
        // hero of effect 2.
        ws.Write("AnalyticTool/config/effect_config.csv", "1,stun,10101,20301\r\n2,burn,x,20101\r\n");
        // Fire names effect 2 before effect 1, so its heroes come out as 20101, then 10101; 20301
        // from stun is dropped as hidden.
        ws.Write("AnalyticTool/config/effect_filter.csv", "Control,1\r\nFire,2,1\r\nEmpty,,,\r\n");
        ws.Write("Ostra/csv/hero/hero_tier.csv", "hero_id,tier\r\n30101,7\r\n10101,7\r\n20301,1\r\n");
        ws.Write("AnalyticTool/config/exception_config.csv", "20301\r\n");
    }

    /// <summary>
    /// GroupBy keeps groups in order of first appearance and members in source order, so class 3 is
    /// written as 30101, 20301, following the table and not the ids.
    /// </summary>
    private void WriteConfig(string file, IEnumerable<IGrouping<int, HeroInfo>> groups) =>
        ws.Write("AnalyticTool/" + file, FilterConfig.Write(groups.Select(g => new KeyValuePair<int, List<HeroInfo>>(g.Key, g.ToList()))));

    /// <summary>
    /// Null passes through when the model has nothing loaded, which keeps that case distinct from
    /// an empty result.
    /// </summary>
    private int[]? Refresh(int faction = 0, int cls = 0, int effect = 0, int tier = 0, int position = 0, int number = 0) =>
        model.Refresh(faction, cls, effect, tier, position, number)?.Select(h => h.heroId).ToArray();

    [Fact]
    public void All_drop_downs_on_zero_show_the_faction_config_minus_hidden_heroes()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Equal(new[] { 10101, 10201, 20101, 30101 }, Refresh());
    }

    // The base list is the first shorter one of class, effect, tier, target number, target position.
    [Theory]
    [InlineData(new[] { 30101 }, 0, 3, 0, 0, 0, 0)]             // class 3 without the hidden 20301
    [InlineData(new[] { 30101, 10101 }, 0, 0, 0, 7, 0, 0)]      // tier S in the tier file's order
    [InlineData(new[] { 10101 }, 0, 1, 0, 7, 0, 0)]             // class Mage wins over tier for the order, both filter
    [InlineData(new[] { 20101, 10101 }, 0, 0, 2, 0, 0, 0)]      // effect group Fire: burn's heroes, then stun's
    [InlineData(new[] { 10101, 20101 }, 0, 0, 0, 0, 2, 0)]      // target position "10.RANDOM"
    [InlineData(new[] { 20101 }, 2, 0, 0, 0, 0, 5)]             // faction Fire and target number 5
    [InlineData(new int[0], 0, 0, 0, 3, 0, 0)]                  // a tier without rows
    public void Refresh_keeps_the_base_lists_order_and_every_filter(int[] expected, int faction, int cls, int effect, int tier,
        int position, int number)
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Equal(expected, Refresh(faction, cls, effect, tier, position, number));
    }

    [Fact]
    public void A_hidden_hero_in_the_tier_file_appears_under_no_tier()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Equal(new int[0], Refresh(tier: 1));
    }

    [Fact]
    public void Target_position_lists_are_not_filtered_by_hidden_heroes()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        // The 5 is not a position itself: it selects the list with 20301, whose targetPosition is
        // 21. Refresh would drop that hero as hidden; this lookup keeps it.
        Assert.Equal(new[] { 20301 }, model.GetHeroListByTargetPosition(model.targetPositionConfig!, 5).Select(h => h.heroId));
    }

    [Fact]
    public void Effect_groups_take_names_and_non_numbers_are_skipped()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Equal(new[] { "ALL", "Control", "Fire", "Empty" }, model.tables.effectNameOptions);
    }

    [Fact]
    public void A_name_followed_only_by_commas_is_a_group_without_effects()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        // effectIdList has no entry for ALL, so Empty is index 2 here although it is index 3 in
        // effectNameOptions.
        Assert.Empty(model.tables.effectIdList[2]);
    }

    [Fact]
    public void Nothing_loads_without_the_faction_config()
    {
        File.Delete(ws.Root + HeroSelectionModel.FactionFile);
        Assert.Equal((false, (int[]?)null), (model.ReadConfig(ws.Root, ws.Ostra), Refresh()));
    }

    [Fact]
    public void A_duplicate_effect_id_is_reported_and_what_was_read_stays()
    {
        ws.Write("AnalyticTool/config/effect_config.csv", "1,stun,10101\r\n1,again,20101\r\n");
        var ok = model.ReadConfig(ws.Root, ws.Ostra);
        // The second row reuses id 1: its hero 20101 is not added, the first row's 10101 remains,
        // and exactly one error is logged.
        Assert.Equal((false, "10101", 1), (ok, string.Join(",", model.tables.effectConfigDict[1]), log.Lines(LogLevel.Error).Count));
    }

    [Fact]
    public void A_non_numeric_tier_key_stops_the_readers_after_it()
    {
        // This first load fills the exception list with 20301. In the second, abc stops the
        // reading after 10101 is stored under tier 7, so the new exception file is not reached and
        // the old list remains.
        model.ReadConfig(ws.Root, ws.Ostra);
        ws.Write("Ostra/csv/hero/hero_tier.csv", "hero_id,tier\r\n10101,7\r\nabc,2\r\n");
        ws.Write("AnalyticTool/config/exception_config.csv", "10101\r\n");
        var ok = model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Equal((false, "10101", "20301"), (ok, string.Join(",", model.tables.tierConfigDict[7]), string.Join(",",
            model.tables.exceptionList)));
    }

    [Fact]
    public void The_error_of_a_non_numeric_key_names_the_file()
    {
        ws.Write("AnalyticTool/config/exception_config.csv", "12x\r\n");
        model.ReadConfig(ws.Root, ws.Ostra);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("exception_config.csv") && l.Contains("'12x'"));
    }

    [Fact]
    public void Saving_writes_the_picked_ids_in_pick_order_without_line_end()
    {
        model.ReadConfig(ws.Root, ws.Ostra);
        var all = model.Refresh(0, 0, 0, 0, 0, 0)!;
        // Unfiltered, the heroes are 10101, 10201, 20101, 30101, so indexes 2, 0, 2 pick 20101,
        // 10101, 20101. The repeat shows that duplicates are kept, and the byte comparison would
        // also catch a byte order mark.
        model.heroSelectedList.AddRange(new[] { all[2], all[0], all[2] });
        var path = model.GenHeroSelectedFile(ws.Root)!;
        Assert.Equal("20101,10101,20101"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void The_saved_file_is_named_by_local_ticks()
    {
        var before = DateTime.Now.Ticks;
        model.heroSelectedList.Add(Heroes[0]);
        var name = Path.GetFileNameWithoutExtension(model.GenHeroSelectedFile(ws.Root)!);
        Assert.InRange(long.Parse(name), before, DateTime.Now.Ticks);
    }

    [Fact]
    public void Saving_with_nothing_picked_logs_and_writes_nothing()
    {
        var path = model.GenHeroSelectedFile(ws.Root);
        Assert.Equal((null, true, false), (path, log.Lines(LogLevel.Info).Contains("Please select heroes first"),
            Directory.Exists(ws.Root + "hero_selected")));
    }

    [Fact]
    public void Parse_fills_every_field_of_a_seven_field_row()
    {
        var d = new HeroSelectedData();
        d.Parse("1,10203,5,6,100,120,random");
        Assert.Equal((1, 10203, new IntRange(5, 6), new IntRange(100, 120), "random"), (d.groupId, d.heroId, d.star, d.level, d.items));
    }

    [Theory]
    [InlineData("1,10203,5,6,100,120")]
    [InlineData("1,10203,5,6,100,120,random,extra")]
    public void Parse_of_a_row_with_the_wrong_field_count_reports_it_and_changes_nothing(string line)
    {
        var d = new HeroSelectedData();
        d.Parse(line);
        // The default values show that a wrong field count leaves the object as it was. Single
        // also fails if more than one error is logged.
        Assert.Equal(("Check your config, set up for hero_selected is not correct: [" + line + "]", 0, new IntRange(0, 0), (string?)null),
            (log.Lines(LogLevel.Error).Single(), d.heroId, d.star, d.items));
    }

    public void Dispose()
    {
        log.Dispose();
        ws.Dispose();
    }
}
