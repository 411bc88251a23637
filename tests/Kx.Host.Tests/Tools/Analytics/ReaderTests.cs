/*
 * Checks how the formation panel's text formats are parsed and what happens to bad or missing
 * input. Some tests call the parsing types directly on one line; others write config files through
 * the fixture, open the panel and look at the lists in its models. Bad input is expected to leave
 * a message in the fixture's log and a usable result, not an exception, so these tests check both.
 * Files must be written before Open, because the panel reads them when shown; Reshow makes it read
 * them again.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;
using static Kx.Host.Tests.Tools.Analytics.FormationFixture;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>The panel's files: slot lines, formation blocks, selections, summoners, items, linkings.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ReaderTests : IDisposable
{
    private readonly FormationFixture f = new();

    [Theory]
    [InlineData(5, 5, "5")]
    [InlineData(5, 6, "5~6")]
    public void A_range_is_two_numbers_or_one_for_both_ends(int low, int high, string text)
    {
        Assert.Equal(new IntRange(low, high), FormationController.HeroInfo.GetVector2(text));
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    [InlineData(false, "FALSE")]
    [InlineData(true, "true")]
    public void The_front_flag_reads_any_letter_case(bool expected, string text)
    {
        Assert.Equal(expected, new FormationController.HeroInfo(Slot(1, "random", front: text), 1).isFront);
    }

    [Fact]
    public void A_slot_line_without_seven_fields_is_logged_and_has_no_code()
    {
        // This line has six fields, one short of seven. The constructor logs it and leaves heroId
        // null, so callers can tell such a slot by its missing code.
        var slot = new FormationController.HeroInfo("slot 1,100,5,random,True,1", 1);
        Assert.Equal((true, (string?)null),
            (f.log.Lines(LogLevel.Error).Contains("formation is not valid: slot 1,100,5,random,True,1"), slot.heroId));
    }

    [Fact]
    public void A_block_past_the_end_is_logged_and_drops_it_and_the_later_ones()
    {
        var lines = FormationConfig().Split("\r\n").Take(11);
        var path = f.ws.Write("AnalyticTool/config/short.csv", string.Join("\r\n", lines));
        var formations = FormationModel.ReadFormationCsv(path);
        Assert.Equal((1, true), (formations.Count, f.log.Lines(LogLevel.Error).Contains("end:12, Length:11")));
    }

    [Fact]
    public void A_missing_selection_file_is_logged_and_gives_no_heroes()
    {
        // Nothing writes this file, so the reader has to return an empty list and name the full
        // path in the log.
        var path = f.ws.Root + "config/selected_attacker_config.csv";
        var heroes = FormationModel.ReadHeroList(path);
        Assert.Equal((0, true), (heroes.Count, f.log.All().Contains("Check your selected file: " + path)));
    }

    [Fact]
    public void Summoner_rows_go_to_their_side_and_a_short_row_is_skipped()
    {
        f.Formations(FormationConfig());
        // The first field picks the side and the second is the id. Side 1 goes to the attacker,
        // while 2 and also 3 land with the defender, which gives "3 4". The row "1,9,9,9" has four
        // fields instead of eight and is left out without stopping the rows after it.
        f.Summoners("1,1,5,60,101,102,103,104", "2,3,4,50,301,302,303,304", "1,9,9,9", "3,4,4,40,1,2,3,4");
        var fc = f.Open();
        Assert.Equal(("1", "3 4", true), (string.Join(" ", fc.attacker!.Model.summonerList.Select(s => s.id)),
            string.Join(" ", fc.defender!.Model.summonerList.Select(s => s.id)),
                f.log.All().Contains("Summoner config is wrong format: 1,9,9,9")));
    }

    [Fact]
    public void An_item_row_with_the_wrong_field_count_is_skipped_with_the_summoner_text()
    {
        f.Formations(FormationConfig());
        // An item row needs seven fields, so "b,1,2" is dropped and the two others stay. The
        // message is the same text as for summoner rows, so the log alone does not tell which file
        // was at fault.
        f.Items("a,1,2,3,4,5,6", "b,1,2", "c,7,8,9,10,11,12");
        var fc = f.Open();
        Assert.Equal((2, true), (fc.Model.itemList.Count, f.log.All().Contains("Summoner config is wrong format: b,1,2")));
    }

    [Fact]
    public void A_missing_linking_file_keeps_the_previous_linkings()
    {
        f.Formations(FormationConfig());
        f.Linkings("1,Pair,10101;20101");
        var fc = f.Open();
        // Deleted only after the first show has loaded the linking, so the second show finds no
        // file and must leave the loaded list as it was.
        File.Delete(f.ws.Ostra + "csv/hero/hero_linking.csv");
        f.Reshow();
        Assert.Equal(("Pair", true), (fc.Model.linkingList.Single().name,
            f.log.All().Contains("Check your selected file: " + f.ws.Ostra + "csv/hero/hero_linking.csv")));
    }

    [Fact]
    public void A_companion_row_cut_by_the_line_reader_counts_missing_factions_as_0()
    {
        // The row stops after its first faction count, so 5 fills the first of six places and the
        // rest become 0.
        Assert.Equal(new[] { 5, 0, 0, 0, 0, 0 }, new FormationController.Companion("1,Pure Water,5").targetList);
    }

    [Fact]
    public void The_summoner_text_follows_the_block_layout()
    {
        // The leading 1 is the side and is not written out. Id 7 comes first, then 5 and 60 after
        // two empty fields, six -1 fields and the four last values. These 17 fields match a
        // block's summoner line without its first three, as in RunnerFixture.Team.
        var s = new SummonerData(1, "1,7,5,60,101,102,103,104".Split(','));
        Assert.Equal("7,,,5,60,-1,-1,-1,-1,-1,-1,101,102,103,104,FALSE,-1", s.GetSummoner());
    }

    [Theory]
    [InlineData(new[] { 1, 3, 5 }, 135)]
    [InlineData(new[] { 0, 1, 5 }, 105)]
    [InlineData(new[] { 7 }, 7)]
    public void RandomValue_draws_every_digit_of_the_number(int[] expected, int number)
    {
        // One Random serves all 200 draws; a new one with the same seed for each draw would repeat
        // a single digit. With so many draws each digit turns up, so 135 gives 1, 3 and 5, and the
        // zero in 105 counts as a digit too.
        var random = new Random(3);
        var drawn = Enumerable.Range(0, 200).Select(_ => FormationModel.RandomValue(number, random)).Distinct().Order().ToArray();
        Assert.Equal(expected, drawn);
    }

    public void Dispose() => f.Dispose();
}
