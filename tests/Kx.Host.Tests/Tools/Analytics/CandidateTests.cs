/*
 * Checks which candidate teams the formation panel builds from a formation's slot codes and the
 * selected heroes, and the counts it shows for them. Configuration is written through
 * FormationFixture first, then Open returns the controller; OpenWith does both for the common
 * case. SetHeroBattle then rebuilds the lists, and the tests read attackerBattleList, while
 * changing the formation dropdown or the summoner toggle updates the shown counts without that
 * call. Refusals are read from the fixture's log, since they are logged and not thrown.
 */
using static Kx.Host.Tests.Tools.Analytics.FormationFixture;
using Kx.Engine.Platform;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>Candidate teams, group mixes, copy and group slots, filters and counts.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class CandidateTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so configuration and log lines do not carry over
    /// from one test to the next.
    /// </summary>
    private readonly FormationFixture f = new();

    /// <summary>
    /// The first field is the group and the second the hero id, so these heroes all land in group
    /// 1. Tests that need other groups write their rows out.
    /// </summary>
    private static string[] Heroes(params int[] ids) => ids.Select(id => $"1,{id},5,6,100,120,random").ToArray();

    /// <summary>
    /// Both sides select the same heroes unless defenders are given. Anything else a test needs,
    /// such as summoner rows, has to be written before this call, because it ends by opening the
    /// panel.
    /// </summary>
    private FormationController OpenWith(string[][] formations, int[] attackers, int[]? defenders = null)
    {
        f.Formations(FormationConfig(formations));
        f.Selection("attacker", Heroes(attackers));
        f.Selection("defender", Heroes(defenders ?? attackers));
        f.Items("set,1,2,3,4,5,6");
        return f.Open();
    }

    /// <summary>
    /// A slot the formation leaves empty prints as -1, so two filled slots still give five numbers.
    /// </summary>
    private static string Ids(List<HeroSelectedData> team) => string.Join(" ", team.Select(h => h.heroId));

    [Fact]
    public void A_one_random_slot_shape_gives_one_candidate_per_selected_hero()
    {
        // Only the fifth formation has a slot, so the candidates appear once the dropdown is set
        // to index 4.
        var fc = OpenWith(new[] { new string[0], new string[0], new string[0], new string[0], new[] { Slot(1, "random") } },
            new[] { 10101, 20101, 30101 });
        fc.attacker!.dropFormation!.value = 4;
        Assert.Equal(("Attacker(3)", 3), (fc.textAttacker!.text, fc.Model.attackerBattleList.Count));
    }

    [Fact]
    public void Two_random_slots_give_every_ordered_pair_in_generator_order()
    {
        // Three heroes in two slots give 3 * 2 = 6 teams. Each pair is followed directly by its
        // swap, and the list order is part of what is checked.
        var fc = OpenWith(new[] { new[] { Slot(1, "random"), Slot(2, "random") } }, new[] { 1, 2, 3 });
        fc.SetHeroBattle();
        Assert.Equal(new[] { "1 2 -1 -1 -1", "2 1 -1 -1 -1", "1 3 -1 -1 -1", "3 1 -1 -1 -1", "2 3 -1 -1 -1", "3 2 -1 -1 -1" },
            fc.Model.attackerBattleList.Select(Ids).ToArray());
    }

    [Fact]
    public void The_36_candidate_example_over_three_selected_heroes()
    {
        // A code 900g runs through all members of group g, so it multiplies the candidates, unlike
        // a code 800g, which draws one member for each.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "random"), Slot(3, "9002"), Slot(4, "9003") } }));
        f.Selection("attacker", "2,21,0,0,0,0,random", "2,22,0,0,0,0,random", "3,31,0,0,0,0,random");
        f.Selection("defender", "1,10101,0,0,0,0,random", "1,10102,0,0,0,0,random");
        var fc = f.Open();
        // The example's groups of 3 and 2 beside three selected heroes: the groups get members outside the selection.
        fc.attacker!.Model.heroGroupDict[2].Add(new HeroSelectedData { groupId = 2, heroId = 23 });
        fc.attacker.Model.heroGroupDict[3].Add(new HeroSelectedData { groupId = 3, heroId = 32 });
        // The groups have grown but the selection has not, so the random slots still pick from
        // three heroes: 3 * 2 = 6 ordered pairs, times 3 members of group 2, times 2 of group 3,
        // is 36.
        fc.SetHeroBattle();
        // The last slot changes fastest, so the first pair fills six teams and the seventh starts
        // its swap. A group slot may repeat a hero already in the team, as in "21 22 21".
        var groups = string.Join(", ",
            fc.Model.attackerBattleList.Take(7).Select(t => $"{t[0].heroId} {t[1].heroId} {t[2].heroId}/{t[3].heroId}"));
        Assert.Equal((36, "21 22 21/31, 21 22 21/32, 21 22 22/31, 21 22 22/32, 21 22 23/31, 21 22 23/32, 22 21 21/31"),
            (fc.Model.attackerBattleList.Count, groups));
    }

    [Fact]
    public void A_formation_without_random_or_group_slots_gives_one_candidate()
    {
        // The fixed heroes are not in the selection, and the selected hero 30101 does not show up
        // in the team.
        var fc = OpenWith(new[] { new[] { Slot(1, "10101"), Slot(2, "20101") } }, new[] { 30101 });
        fc.SetHeroBattle();
        Assert.Equal(new[] { "10101 20101 -1 -1 -1" }, fc.Model.attackerBattleList.Select(Ids).ToArray());
    }

    [Fact]
    public void A_copy_code_12_in_slot_3_holds_the_record_of_slot_1_or_2()
    {
        // The digits of the code name the slots to copy from. The check is by reference: slot 3
        // must hold the very same record, not an equal one.
        var fc = OpenWith(new[] { new[] { Slot(1, "random"), Slot(2, "random"), Slot(3, "12") } }, new[] { 1, 2, 3 });
        fc.SetHeroBattle();
        Assert.All(fc.Model.attackerBattleList, t => Assert.True(ReferenceEquals(t[2], t[0]) || ReferenceEquals(t[2], t[1])));
    }

    [Fact]
    public void A_copy_code_draws_both_named_slots_over_many_candidates()
    {
        // Eight heroes give 8 * 7 = 56 candidates, enough draws for both source slots to turn up.
        var fc = OpenWith(new[] { new[] { Slot(1, "random"), Slot(2, "random"), Slot(3, "12") } }, Enumerable.Range(1, 8).ToArray());
        fc.SetHeroBattle();
        var drawn = fc.Model.attackerBattleList.Select(t => ReferenceEquals(t[2], t[0]) ? 1 : 2).Distinct().Order().ToArray();
        Assert.Equal(new[] { 1, 2 }, drawn);
    }

    [Fact]
    public void A_code_8002_draws_each_candidate_its_own_member_of_group_2()
    {
        // The draw is made per candidate, so the second slot shows both members of group 2 across
        // the list instead of one shared by all.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "8002") } }));
        f.Selection("attacker", "1,11,0,0,0,0,random", "1,12,0,0,0,0,random", "1,13,0,0,0,0,random", "2,21,0,0,0,0,random",
            "2,22,0,0,0,0,random");
        f.Selection("defender", "1,10101,0,0,0,0,random");
        var fc = f.Open();
        fc.SetHeroBattle();
        Assert.Equal(new[] { 21, 22 }, fc.Model.attackerBattleList.Select(t => t[1].heroId).Distinct().Order().ToArray());
    }

    [Fact]
    public void A_missing_group_logs_its_id_and_leaves_the_side_without_candidates()
    {
        // The selected heroes are all in group 1, so group 7 does not exist. The id in the message
        // is the code without its 900 prefix.
        var fc = OpenWith(new[] { new[] { Slot(1, "random"), Slot(2, "9007") } }, new[] { 1, 2 });
        fc.SetHeroBattle();
        Assert.Equal((true, 0), (f.log.All().Contains("group id is not exist: 7"), fc.Model.attackerBattleList.Count));
    }

    [Fact]
    public void More_random_slots_than_selected_heroes_rebuild_nothing()
    {
        // Three slots cannot be filled from two heroes without repeating one.
        var fc = OpenWith(new[] { new[] { Slot(1, "random"), Slot(2, "random"), Slot(3, "random") } }, new[] { 1, 2 });
        fc.SetHeroBattle();
        Assert.Contains(f.log.All(), l => l.Contains("Array length can't be less than number of selected elements"));
    }

    // A packed filling names each selection entry in one byte, so 255 entries is the most a selection holds.
    [Theory]
    [InlineData(255, 0, 255)]
    [InlineData(0, 1, 256)]
    public void A_selection_over_255_entries_is_refused_with_an_error(int expectedCandidates, int expectedErrors, int selected)
    {
        // The defender selects a single hero, so only the attacker side can reach the limit. The
        // message searched for names 256, so the 255 case must find none.
        var fc = OpenWith(new[] { new[] { Slot(1, "random") } }, Enumerable.Range(1, selected).ToArray(), new[] { 1 });
        fc.SetHeroBattle();
        var errors = f.log.Lines(LogLevel.Error).Count(l => l.Contains("a selection holds at most 255 heroes, this one 256"));
        Assert.Equal((expectedCandidates, expectedErrors), (fc.Model.attackerBattleList.Count, errors));
    }

    [Fact]
    public void Two_summoner_rows_with_summoners_on_count_each_candidate_twice()
    {
        // Three heroes times two summoner rows make 6; the count follows the toggle without a call
        // to SetHeroBattle.
        f.Summoners("1,1,5,60,101,102,103,104", "1,2,5,60,201,202,203,204");
        var fc = OpenWith(new[] { new string[0], new string[0], new string[0], new string[0], new[] { Slot(1, "random") } },
            new[] { 1, 2, 3 });
        fc.attacker!.dropFormation!.value = 4;
        fc.tgUseAttackerSummoner!.isOn = true;
        Assert.Equal("Attacker(6)", fc.textAttacker!.text);
    }

    [Fact]
    public void Both_sides_five_random_slots_switch_solo_on_when_shown()
    {
        // Nothing is switched by the test: opening the panel on this formation is enough to turn
        // solo on.
        var fc = OpenWith(new[] { Enumerable.Range(1, 5).Select(n => Slot(n, "random")).ToArray() }, new[] { 1, 2, 3, 4, 5 },
            new[] { 1, 2, 3, 4, 5 });
        Assert.True(fc.tgSolo!.isOn);
    }

    [Fact]
    public void Solo_counts_random_slots_times_selected_heroes()
    {
        // The sides count 5 * 6 = 30 and 5 * 5 = 25, and the total is their product, 750. Full
        // teams would instead give 720 ordered fillings for the attacker alone.
        var fc = OpenWith(new[] { Enumerable.Range(1, 5).Select(n => Slot(n, "random")).ToArray() }, new[] { 1, 2, 3, 4, 5, 6 },
            new[] { 1, 2, 3, 4, 5 });
        Assert.Equal(("Total Battle: 750", "Attacker(30)", "Defender(25)"), (fc.textTotalBattle!.text, fc.textAttacker!.text,
            fc.textDefender!.text));
    }

    public void Dispose() => f.Dispose();
}
