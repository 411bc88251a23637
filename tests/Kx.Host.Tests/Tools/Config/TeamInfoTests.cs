/*
 * Checks the team list model: Load reads hero groups, effects, tiers, hidden heroes and teams,
 * Filter picks the teams to list, and the text helpers show a team or one member. The constructor
 * writes a complete set of files; tests for failures replace or delete one of them before calling
 * Load. Expected values are short texts, so a case covers both the choice of teams and their
 * order.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools.Config;

public sealed class TeamInfoTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly LogRecorder log = new();
    private readonly TeamInfoModel model = new();

    public TeamInfoTests()
    {
        // Hero 40101 is alone under target number 5 and is also the hidden hero, so that group
        // loads but yields no team.
        WriteConfig(HeroSelectionModel.TargetNumberFile, (1, new[] { 10101 }), (2, new[] { 20101, 30101 }), (5, new[] { 40101 }));
        WriteConfig(HeroSelectionModel.HealNumberFile, (3, new[] { 30101 }));
        ws.Write("AnalyticTool/config/effect_config.csv", "1,stun,10101,30101\r\n2,burn,30101\r\n");
        ws.Write("AnalyticTool/config/effect_filter.csv", "Control,1\r\nFire,2\r\n");
        ws.Write("AnalyticTool/config/exception_config.csv", "40101\r\n");
        ws.Write("Ostra/csv/hero/hero_tier.csv", "hero_id,tier\r\n10101,7\r\n30101,2\r\n");
        ws.Write("AnalyticTool/config/team.csv", "10101,20101\r\n40101\r\n30101\r\n20101\r\n");
    }

    /// <summary>
    /// Only id and name are filled in, since the group key carries the number under test.
    /// </summary>
    private void WriteConfig(string file, params (int Key, int[] Ids)[] groups) =>
        ws.Write("AnalyticTool/" + file, FilterConfig.Write(groups.Select(g =>
            new KeyValuePair<int, List<HeroInfo>>(g.Key, g.Ids.Select(id => new HeroInfo { heroId = id, name = "H" + id }).ToList()))));

    private string Teams(int number, int heal, int effect) => string.Join(" | ", model.Filter(number, heal,
        effect).Select(TeamInfoModel.TeamText));

    // Rows: target number, heal number, effect group → teams listed.
    [Theory]
    [InlineData("10101 - 20101 | 30101 | 20101", 0, 0, 0)]   // all: the team of the hidden 40101 alone is gone
    [InlineData("30101", 0, 3, 0)]                             // heal 3: only 30101 heals three
    [InlineData("", 0, 1, 0)]                                  // heal 1: nobody
    [InlineData("10101 - 20101 | 30101", 0, 0, 1)]             // Control: 10101 and 30101
    [InlineData("30101", 0, 0, 2)]                             // Fire
    [InlineData("10101 - 20101 | 30101 | 20101", 2, 0, 0)]     // target number 2: 20101 and 30101
    [InlineData("", 5, 0, 0)]                                  // target number 5 holds only the hidden hero
    [InlineData("30101", 2, 3, 1)]                             // all three conditions at once
    public void Filter_lists_teams_with_a_member_among_the_kept_heroes(string expected, int number, int heal, int effect)
    {
        model.Load(ws.Root, ws.Ostra);
        // A team needs only one kept member: for target number 2 the kept heroes are 20101 and
        // 30101, so 10101 - 20101 stays although 10101 has number 1.
        Assert.Equal(expected, Teams(number, heal, effect));
    }

    [Theory]
    [InlineData(30101, new[] { "30101", "2", "3", "Control-Fire", "E" })]
    [InlineData(20101, new[] { "20101", "2", "-1", "NONE", "NONE" })]
    [InlineData(10101, new[] { "10101", "1", "-1", "Control", "S" })]
    [InlineData(99999, new[] { "99999", "-1", "-1", "NONE", "NONE" })]
    public void Member_texts_show_id_numbers_effect_groups_and_tier(int heroId, string[] expected)
    {
        model.Load(ws.Root, ws.Ostra);
        // The five texts are id, target number, heal number, effect groups and tier. A hero
        // missing from a config shows -1 or NONE; 99999 is in none of them and still gets a full
        // row.
        Assert.Equal(expected, model.MemberTexts(heroId));
    }

    [Fact]
    public void Key_6_is_never_searched_for_a_number()
    {
        WriteConfig(HeroSelectionModel.TargetNumberFile, (6, new[] { 10101 }));
        model.Load(ws.Root, ws.Ostra);
        // The hero is stored under key 6, yet -1 comes back, the same value as for a hero that is
        // not listed at all.
        Assert.Equal(-1, TeamInfoModel.GetNumberByHeroId(model.targetNumberConfig!, 10101));
    }

    [Fact]
    public void A_team_of_one_shows_just_its_id()
    {
        Assert.Equal("40101", TeamInfoModel.TeamText(new List<int> { 40101 }));
    }

    [Fact]
    public void A_missing_team_file_is_logged_and_lists_nothing()
    {
        File.Delete(ws.Root + TeamInfoModel.TeamFile);
        model.Load(ws.Root, ws.Ostra);
        Assert.Equal((0, true), (model.teamList.Count,
            log.Lines(LogLevel.Info).Contains("Check your selected file: " + ws.Root + "config/team.csv")));
    }

    [Fact]
    public void A_blank_line_in_the_team_file_is_a_load_error()
    {
        ws.Write("AnalyticTool/config/team.csv", "10101\r\n\r\n20101\r\n");
        Assert.Equal((false, 1), (model.Load(ws.Root, ws.Ostra), log.Lines(LogLevel.Error).Count));
    }

    [Fact]
    public void A_missing_heal_config_stops_the_load_and_keeps_the_teams()
    {
        model.Load(ws.Root, ws.Ostra);
        File.Delete(ws.Root + HeroSelectionModel.HealNumberFile);
        ws.Write("AnalyticTool/config/team.csv", "10101\r\n");
        // The count is still 4, the rows of the first load, although the file now has one row: the
        // missing heal config ends the load before the list is replaced.
        Assert.Equal((false, 4), (model.Load(ws.Root, ws.Ostra), model.teamList.Count));
    }

    [Theory]
    [InlineData("config/effect_config.csv", "1,stun,10101,abc\r\n")]
    [InlineData("config/effect_filter.csv", "Control,x\r\n")]
    public void A_non_numeric_id_in_the_effect_files_is_a_load_error(string file, string text)
    {
        // The abc is an error here, whereas the hero selection model skips a non-numeric hero id
        // in the same effect file.
        ws.Write("AnalyticTool/" + file, text);
        Assert.Equal((false, 1), (model.Load(ws.Root, ws.Ostra), log.Lines(LogLevel.Error).Count));
    }

    public void Dispose()
    {
        log.Dispose();
        ws.Dispose();
    }
}
