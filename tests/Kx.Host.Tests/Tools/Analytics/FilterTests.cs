/*
 * Checks which candidates the linking and companion rows pick out and what the panel then shows.
 * Each test writes its filter rows first and only then calls Open, because the panel reads the
 * workspace files when it is shown. Open adds one fixed five-hero team for both sides, so each
 * side has a single candidate and the expected texts count to 1. Results are read from the model's
 * dictionaries and drop lists and from the drop-downs themselves.
 */
using static Kx.Host.Tests.Tools.Analytics.FormationFixture;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>Linking and companion filters, their drop-downs and the show lists.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class FilterTests : IDisposable
{
    private readonly FormationFixture f = new();

    // Five fixed heroes: factions 1, 1, 2, 2, 3.
    private FormationController Open()
    {
        // All five slots name a hero outright, so the selection rows below do not multiply the
        // candidates.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "10101"), Slot(2, "10102"), Slot(3, "20101"), Slot(4, "20102"), Slot(5,
            "30101") } }));
        f.Selection("attacker", "1,10101,5,6,100,120,random");
        f.Selection("defender", "1,10101,5,6,100,120,random");
        var fc = f.Open();
        fc.SetHeroBattle();
        return fc;
    }

    [Fact]
    public void A_candidate_matching_three_linkings_is_listed_under_the_first_two()
    {
        f.Linkings("1,Water pair,10101;10102", "2,Fire pair,20101;20102", "3,Abyss,30101");
        var fc = Open();
        // All three rows match the team, so the missing key 3 shows the cap of two linkings per
        // candidate.
        Assert.Equal(new[] { 1, 2 }, fc.Model.attackerLinkingDict.Keys.ToArray());
    }

    [Fact]
    public void Linking_options_name_the_linkings_that_got_candidates_in_match_order()
    {
        f.Linkings("1,Missing,99999", "2,Fire pair,20101;20102", "3,Abyss,30101");
        var fc = Open();
        // Hero 99999 is not in the team, so linking 1 gets no candidate and no option; ALL stays
        // first.
        Assert.Equal(new[] { "ALL", "Fire pair", "Abyss" }, fc.dropAttackerLinking!.options.Select(o => o.text).ToArray());
    }

    // Options are named by looking the filter id up, so ids out of file order still name their own rows.
    [Fact]
    public void Linking_options_are_named_by_filter_id_not_by_position()
    {
        f.Linkings("7,Water pair,10101;10102", "3,Fire pair,20101;20102");
        var fc = Open();
        // The drop list runs parallel to the options: index 1 is id 7 and index 2 is id 3, with 0
        // standing for ALL.
        Assert.Equal(("ALL|Water pair|Fire pair", "0|7|3"),
            (string.Join("|", fc.dropAttackerLinking!.options.Select(o => o.text)), string.Join("|", fc.Model.attackerLinkingDropList)));
    }

    [Fact]
    public void Companion_options_are_named_by_filter_id_not_by_position()
    {
        f.Companions("9,Other,1,1,1,1,1,1", "4,Three,2,2,2");
        var fc = Open();
        // Row 9 comes first in the file but does not match, so naming option 1 by position would
        // wrongly give "Other".
        Assert.Equal(("ALL|Three", "0|4"),
            (string.Join("|", fc.dropAttackerCompanion!.options.Select(o => o.text)),
             string.Join("|", fc.Model.attackerCompanionDropList)));
    }

    [Fact]
    public void A_candidate_matching_two_companions_is_listed_under_the_first_only()
    {
        // Counts 2,2,2 less one per hero leave 1; counts 2,2,1,0,0,1 leave 1 too.
        f.Companions("1,Three,2,2,2", "2,Other,2,2,1,,,1");
        var fc = Open();
        Assert.Equal(new[] { 1 }, fc.Model.attackerCompanionDict.Keys.ToArray());
    }

    [Fact]
    public void A_companion_needs_exactly_five_heroes()
    {
        f.Companions("1,Three,2,2,2");
        // The fixture fills the fifth slot with "none", leaving four heroes. The class's own Open
        // would write the five-hero formation over this one.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "10101"), Slot(2, "10102"), Slot(3, "20101"), Slot(4, "20102") } }));
        f.Selection("attacker", "1,10101,5,6,100,120,random");
        f.Selection("defender", "1,10101,5,6,100,120,random");
        var fc = f.Open();
        fc.SetHeroBattle();
        Assert.Empty(fc.Model.attackerCompanionDict);
    }

    [Fact]
    public void Choosing_a_linking_shows_its_candidates()
    {
        f.Linkings("1,Water pair,10101;10102");
        var fc = Open();
        // Index 1 is the first linking after ALL; setting the value is enough to refresh the
        // texts.
        fc.dropAttackerLinking!.value = 1;
        Assert.Equal(("Attacker(1)", "Total Battle: 1"), (fc.textAttacker!.text, fc.textTotalBattle!.text));
    }

    [Fact]
    public void Both_filters_set_give_an_empty_show_list()
    {
        f.Linkings("1,Water pair,10101;10102");
        f.Companions("1,Three,2,2,2");
        var fc = Open();
        fc.dropAttackerLinking!.value = 1;
        fc.dropAttackerCompanion!.value = 1;
        // The candidate matches each filter alone, so the empty list comes from setting both.
        Assert.Equal(("Attacker(0)", 0), (fc.textAttacker!.text, fc.Model.attackerBattleShowList.Count));
    }

    public void Dispose() => f.Dispose();
}
