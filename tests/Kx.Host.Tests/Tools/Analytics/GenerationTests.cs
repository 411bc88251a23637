using System.Text.RegularExpressions;
using Kx.Host.Tools.Analytics;
using static Kx.Host.Tests.Tools.Analytics.FormationFixture;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>Batch and solo generation: files of at most 200 blocks, their names, the block lines and the folder buttons.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class GenerationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own workspace, world and
    /// log.
    /// </summary>
    private readonly FormationFixture f = new();

    /// <summary>
    /// Builds selection rows with consecutive hero codes: Rows(3) gives 10101, 10102 and 10103. The
    /// four zeros leave star and level to the slot's ranges.
    /// </summary>
    private static string[] Rows(int count, int group = 1, int first = 10101) =>
        Enumerable.Range(0, count).Select(i => $"{group},{first + i},0,0,0,0,").Select(r => r + "random").ToArray();

    /// <summary>
    /// Opens the panel with one slot to fill, so a "random" slot gives one candidate per attacker
    /// row. The attacker's show list is already filled on return, and GenBattle works from that
    /// list without rebuilding it.
    /// </summary>
    private FormationController OpenOneSlot(string slot, params string[] attackers)
    {
        // The four empty arrays leave the first four formations with "none" slots; the fifth has a
        // single slot and is the one that drop-down index 4 selects.
        f.Formations(FormationConfig(new string[0], new string[0], new string[0], new string[0], new[] { slot }));
        f.Selection("attacker", attackers);
        f.Selection("defender", attackers);
        // Item rows count from 1, and the tens digit gives the row away: items "2" must produce 21
        // to 26.
        f.Items("set,11,12,13,14,15,16", "set,21,22,23,24,25,26", "set,31,32,33,34,35,36");
        var fc = f.Open();
        fc.attacker!.dropFormation!.value = 4;
        return fc;
    }

    /// <summary>Runs the generators, noting each new textGenBattle value.</summary>
    private List<string> Generate(FormationController fc)
    {
        var seen = new List<string>();
        fc.GenBattle();
        // The frame limit turns a generator that never finishes into a failed assertion instead of
        // a hanging test.
        for (int i = 0; i < 5000 && f.World.Routines.Count > 0; i++)
        {
            f.Step();
            // A text that stays the same over many frames is noted once, so the list holds one
            // entry per progress step.
            if (fc.textGenBattle!.text.Length > 0 && (seen.Count == 0 || seen[^1] != fc.textGenBattle.text))
            {
                seen.Add(fc.textGenBattle.text);
            }
        }
        return seen;
    }

    /// <summary>
    /// Hero lines are the ones with two empty leading fields, which leaves out the label and
    /// summoner lines.
    /// </summary>
    private static string HeroLines(string block) => string.Join("|", block.Split('\n').Where(l => l.StartsWith(",,")));

    [Fact]
    public void Candidates_450_make_files_of_200_200_and_50_named_by_their_counts()
    {
        // One random slot over 45 heroes and one group slot over the 10 heroes of group 2.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "9002") } }));
        // Slot 1 ranges over 35 + 10 = 45 heroes and slot 2 over the 10 of group 2, giving 45 × 10
        // = 450 candidates; pairs of the same hero count too.
        f.Selection("attacker", Rows(35).Concat(Rows(10, 2, 20101)).ToArray());
        f.Selection("defender", "1,10101,0,0,0,0,1");
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "9002") } }),
            FormationConfig(new[] { new[] { Slot(1, "10101") } }));
        var fc = f.Open();
        fc.SetHeroBattle();
        Generate(fc);
        var files = f.Generated();
        // The number in a name is the running total, not the file's size: the last file is called
        // 450 but holds 50 blocks. The pattern drops the changing front part of the name.
        Assert.Equal(new[] { "_200_attacker.json:200", "_400_attacker.json:200", "_450_attacker.json:50" },
            files.Select(p => Regex.Match(Path.GetFileName(p), @"_\d+_attacker\.json$").Value + ":" + Blocks(p).Length).ToArray());
    }

    [Fact]
    public void Candidates_450_report_progress_per_file_and_log_completion()
    {
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "9002") } }),
            FormationConfig(new[] { new[] { Slot(1, "10101") } }));
        f.Selection("attacker", Rows(35).Concat(Rows(10, 2, 20101)).ToArray());
        f.Selection("defender", "1,10101,0,0,0,0,1");
        var fc = f.Open();
        fc.SetHeroBattle();
        var progress = Generate(fc);
        // The defender's single block finishes first, hence 1/1 before the attacker's steps. Both
        // sides together log one completion.
        Assert.Equal(("1/1 200/450 400/450 450/450", 1), (string.Join(" ", progress),
            f.log.All().Count(l => l == "Gen Battle Complete!!!")));
    }

    [Fact]
    public void Copy_and_a_second_generate_are_refused_while_generating_and_completion_is_logged_once_both_sides_are_written()
    {
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "9002") } }),
            FormationConfig(new[] { new[] { Slot(1, "10101") } }));
        f.Selection("attacker", Rows(35).Concat(Rows(10, 2, 20101)).ToArray());
        f.Selection("defender", "1,10101,0,0,0,0,1");
        var fc = f.Open();
        fc.SetHeroBattle();
        var battles = Path.Combine(Kx.Host.Util.Utility.ROOT_ANALYTIC, FormationModel.BattleFolder);
        Directory.CreateDirectory(battles);
        // A copy replaces the whole folder, so this file survives only as long as the copy is
        // refused.
        File.WriteAllText(Path.Combine(battles, "kept.json"), "{}");
        fc.GenBattle();
        f.Step(3); // the defender side (one block) is done; the attacker side still writes
        Assert.True(fc.IsGenerating);
        Assert.Equal(0, f.log.All().Count(l => l == "Gen Battle Complete!!!"));
        fc.SetDataBattle();
        fc.GenBattle();
        Assert.Equal(["kept.json"], Directory.GetFiles(battles).Select(Path.GetFileName));
        Assert.Contains(f.log.All(), l => l.StartsWith("Copy to config/battle: refused while Generate battles", StringComparison.Ordinal));
        Assert.Contains(f.log.All(), l => l.StartsWith("Generate battles: already running", StringComparison.Ordinal));
        Assert.NotEqual("0s", fc.textTotalTime!.text);
        f.RunGenerators();
        Assert.False(fc.IsGenerating);
        Assert.Equal(1, f.log.All().Count(l => l == "Gen Battle Complete!!!"));
        fc.SetDataBattle();
        var generated = Directory.GetFiles(Path.Combine(Kx.Host.Util.Utility.ROOT_ANALYTIC, FormationModel.GeneratedFolder), "*.json");
        Assert.Equal(4, generated.Length); // three attacker files and the defender's one
        // Once generation has ended the same call goes through, and kept.json gives way to the
        // four generated files.
        Assert.Equal(generated.Select(Path.GetFileName).Order(), Directory.GetFiles(battles).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Two_summoner_rows_give_each_candidate_once_with_each_row_in_order()
    {
        f.Summoners("1,1,5,60,101,102,103,104", "1,2,5,60,201,202,203,204");
        var fc = OpenOneSlot(Slot(1, "random"), Rows(3));
        fc.tgUseAttackerSummoner!.isOn = true;
        Generate(fc);
        var summoners = Blocks(f.Generated().Single()).Select(b => b.Split('\n')[1].Split(',')[3] + "/" + b.Split('\n')[2].Split(',')[3]);
        Assert.Equal(new[] { "1/10101", "2/10101", "1/10102", "2/10102", "1/10103", "2/10103" }, summoners.ToArray());
    }

    [Fact]
    public void An_empty_show_list_logs_completion_without_a_file()
    {
        f.Linkings("1,Pair,10101;10102");
        var fc = OpenOneSlot(Slot(1, "random"), Rows(3));
        // Clearing comes after opening, since opening fills the lists.
        fc.Model.attackerBattleShowList.Clear();
        fc.Model.defenderBattleShowList.Clear();
        Generate(fc);
        Assert.Equal((0, 1), (f.Generated().Length, f.log.All().Count(l => l == "Gen Battle Complete!!!")));
    }

    [Fact]
    public void A_star_range_of_0_0_takes_the_slot_range_and_a_single_number_is_both_ends()
    {
        var fc = OpenOneSlot(Slot(1, "random", level: "7", star: "5"), "1,10101,0,0,0,0,1");
        Generate(fc);
        // Fields 6 and 7 are star and level: the selection's zeros fall back to the slot's 5 and
        // 7, and items "1" gives 11 to 16.
        Assert.Equal(",,1,10101,True,1,5,7,11,12,13,14,15,16,,,,,FALSE,0", HeroLines(Blocks(f.Generated().Single())[0]));
    }

    [Fact]
    public void A_selected_range_wins_over_the_slot_range()
    {
        var fc = OpenOneSlot(Slot(1, "random", level: "7", star: "5"), "1,10101,9,9,200,200,2");
        Generate(fc);
        // Star 9 and level 200 lie outside the slot's 5 and 7 and are still written, so the slot
        // does not clamp a selected range.
        Assert.Equal(",,1,10101,True,1,9,200,21,22,23,24,25,26,,,,,FALSE,0", HeroLines(Blocks(f.Generated().Single())[0]));
    }

    [Fact]
    public void A_none_slot_writes_no_hero_line_and_the_summoner_line_stays()
    {
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "none"), Slot(2, "10101", front: "False", boss: 3) } }));
        f.Selection("attacker", "1,10101,0,0,0,0,1");
        f.Selection("defender", "1,10101,0,0,0,0,1");
        var fc = f.Open();
        fc.SetHeroBattle();
        Generate(fc);
        var block = Blocks(f.Generated().Single())[0];
        var lines = block.Split('\n');
        // Three lines are the label, the summoner and one hero. The hero keeps position 2 from its
        // slot although no hero precedes it.
        Assert.Equal((3, "9999,1,1," + FormationModel.default_summoner, ",,1,10101,False,2"), (lines.Length, lines[1],
            string.Join(",", lines[2].Split(',').Take(6))));
    }

    [Fact]
    public void Two_slots_holding_one_record_draw_their_stars_levels_and_items_separately()
    {
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random", level: "1~1000", star: "1~1000"), Slot(2, "1",
            level: "1~1000", star: "1~1000") } }));
        f.Selection("attacker", "1,10101,0,0,0,0,random");
        f.Selection("defender", "1,10101,0,0,0,0,random");
        f.Items("a,1,1,1,1,1,1", "b,2,2,2,2,2,2", "c,3,3,3,3,3,3", "d,4,4,4,4,4,4");
        var fc = f.Open();
        fc.SetHeroBattle();
        Generate(fc);
        // Takes star, level and the first item field. There are 1000 × 1000 × 4 = 4,000,000 such
        // triples, so two separate draws hardly ever agree by chance.
        var lines = HeroLines(Blocks(f.Generated().Single())[0]).Split('|').Select(l => string.Join(",",
            l.Split(',').Skip(6).Take(3))).ToArray();
        Assert.NotEqual(lines[0], lines[1]);
    }

    [Fact]
    public void The_solo_example_makes_four_blocks_and_never_writes_the_last_fixed_slot()
    {
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "10203"), Slot(2, "random"), Slot(3, "random"), Slot(4, "none"),
            Slot(5, "10405") } }));
        f.Selection("attacker", "1,20101,0,0,0,0,1", "1,20102,0,0,0,0,1");
        f.Selection("defender", "1,20101,0,0,0,0,1", "1,20102,0,0,0,0,1");
        var fc = f.Open();
        fc.tgSolo!.isOn = true;
        Generate(fc);
        var teams = Blocks(f.Generated().Single()).Select(b => string.Join(" ",
            b.Split('\n').Skip(2).Select(l => l.Split(',')[3] + "@" + l.Split(',')[5])));
        // Solo puts one selected hero at a time into one random slot beside the fixed 10203: 2
        // random slots × 2 heroes = 4 blocks, with slots as the outer loop.
        Assert.Equal(new[] { "10203@1 20101@2", "10203@1 20102@2", "10203@1 20101@3", "10203@1 20102@3" }, teams.ToArray());
    }

    [Fact]
    public void Solo_without_random_slots_logs_none_battle()
    {
        var fc = OpenOneSlot(Slot(1, "10101"), Rows(2));
        fc.tgSolo!.isOn = true;
        Generate(fc);
        // No formation in the file has a random slot, so each side logs the message once.
        Assert.Equal(2, f.log.All().Count(l => l == "None battle"));
    }

    [Fact]
    public void Hiding_the_panel_ends_the_generators_and_keeps_written_files()
    {
        // Two random slots over 20 heroes make 400 candidates, enough for two files per side.
        f.Formations(FormationConfig(new[] { new[] { Slot(1, "random"), Slot(2, "random") } }));
        f.Selection("attacker", Rows(20));
        f.Selection("defender", Rows(20));
        var fc = f.Open();
        fc.SetHeroBattle();
        fc.GenBattle();
        f.Step(250);
        f.Hide();
        // These frames would let a surviving generator add its second file, so a count of one
        // shows that hiding stopped it.
        f.Step(400);
        Assert.Equal((1, 0), (f.Generated().Length, f.World.Routines.Count));
    }

    [Fact]
    public void Copying_replaces_config_battle_with_the_generated_files()
    {
        var fc = OpenOneSlot(Slot(1, "random"), Rows(2));
        f.ws.Write("AnalyticTool/config/battle/old.json", "[]");
        Generate(fc);
        fc.SetDataBattle();
        var copied = Directory.GetFiles(f.ws.Root + "config/battle").Select(Path.GetFileName).Order().ToArray();
        // Both sides' files must arrive under their own names, and old.json must be gone.
        Assert.Equal(f.Generated("_attacker.json").Concat(f.Generated("_defender.json")).Select(Path.GetFileName).Order().ToArray(),
            copied);
    }

    [Fact]
    public void Clearing_empties_the_generated_folder()
    {
        var fc = OpenOneSlot(Slot(1, "random"), Rows(2));
        Generate(fc);
        fc.ClearFolderGen();
        // GetFiles throws on a missing folder, so this also requires that clearing keeps the
        // folder itself.
        Assert.Empty(Directory.GetFiles(f.ws.Root + FormationModel.GeneratedFolder));
    }

    [Fact]
    public void A_zero_digit_in_an_items_text_ends_the_generator_before_its_file()
    {
        // An items text is a set of one-digit row numbers of which one is drawn, so "10" means row
        // 1 or row 0, not row 10.
        var fc = OpenOneSlot(Slot(1, "random"), "1,10101,0,0,0,0,10");
        // With seed 2 one of the two sides draws the digit 0 of "10".
        fc.Reseed(2);
        Generate(fc);
        Assert.Contains(f.log.All(), l => l.Contains("item row 0 does not exist"));
    }

    public void Dispose() => f.Dispose();
}
