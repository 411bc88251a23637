/*
 * Runs the analytics panel through AnalyticPanelFixture and compares the hero and team reports it
 * writes with literal text, byte for byte. A test names the toggles to switch on in the fixture's
 * constructor, writes battle records with Input, where one call makes one file and each argument
 * one line, then calls Run, which returns both reports as a pair. Record builds the JSON lines,
 * and the header constants give the columns that the toggles extend. Other tests read the progress
 * text or the log instead, so a recorder has to be opened before Run.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class AnalyticReportTests
{
    /// <summary>
    /// These columns are there even with no toggle on; each toggle appends its own after them, so
    /// expected rows are built in the same order.
    /// </summary>
    private const string HeroHeader = "hero_id,key,total_battle,win_rate,die_rate,average_kill,kill_rate,revive_rate,be_revived_rate";
    private const string TeamHeader = "formation,total_battle,win_rate,average_rounds";
    /// <summary>
    /// Fourteen pairs of average and maximum. With all toggles on the block stands twice under the
    /// same names, so only its position tells the two apart.
    /// </summary>
    private const string Stats =
        ",attack,max_attack,def,max_def,hp,max_hp,speed,max_speed,crit_rate,max_crit_rate,crit_damage,max_crit_damage,accuracy,m" +
            "ax_accuracy,dodge,max_dodge,pure_damage,max_pure_damage,skill_damage,max_skill_damage,armor_break,max_armor_break,c" +
            "c_resistance,max_cc_resistance,damage_reduction,max_damage_reduction,power,max_power";

    /// <summary>
    /// The heroes argument is raw JSON, one object or several joined by commas, and nothing is
    /// escaped. Rounds default to 0, which is why most expected team rows end their fixed columns
    /// with 0.
    /// </summary>
    internal static string Record(bool win, string heroes, string code = "X-1", string enemy = "Y-1", int rounds = 0) =>
        $"{{\"isWin\":{(win ? "true" : "false")},\"numberRounds\":{rounds},\"code\":\"{code}\",\"enemyCode\":\"{enemy}\"," +
            $"\"team\":[{heroes}]}}";

    // ---- no inputs, bare headers

    [Fact]
    public void No_inputs_leaves_the_progress_at_zero_of_zero()
    {
        using var f = new AnalyticPanelFixture("all");
        var progress = new List<string>();
        f.Run(progress);
        Assert.Equal(["0/0"], progress);
    }

    [Fact]
    public void No_inputs_writes_only_the_full_hero_header()
    {
        // With no input the reports still hold their header line, so this pins the order of the
        // optional hero columns without any data.
        using var f = new AnalyticPanelFixture("all");
        var expected = HeroHeader
            + ",average_damage,max_damage,average_damage_turn,max_damage_turn,average_damage_taken,average_damage_taken_turn"
            + ",average_heal,max_heal,average_heal_turn,max_heal_turn,average_heal_taken,average_heal_taken_turn,winRate,average" +
                "_cc,max_cc,average_silent,max_silent"
            + Stats + Stats + "\n";
        Assert.Equal(expected, f.Run().Hero);
    }

    [Fact]
    public void No_inputs_writes_only_the_full_team_header()
    {
        // The team header has no per-turn columns and splits crowd control into stun, freeze,
        // sleep and petrify, where the hero header has a single pair.
        using var f = new AnalyticPanelFixture("all");
        var expected = TeamHeader
            + ",average_damage,max_damage,average_damage_taken,max_damage_taken,average_heal,max_heal,average_heal_taken,max_hea" +
                "l_taken,winRate"
            + ",average_cc,max_cc,average_stun,max_stun,average_freeze,max_freeze,average_sleep,max_sleep,average_petrify,max_pe" +
                "trify,average_silent,max_silent"
            + Stats + Stats + "\n";
        Assert.Equal(expected, f.Run().Team);
    }

    [Fact]
    public void All_toggles_off_give_the_bare_headers_and_fixed_columns()
    {
        // kill_rate counts battles with a kill, not kills: two kills in one battle give
        // average_kill 2 but kill_rate 100. No item set is configured, so the keys start with -1,
        // and the team row keeps the whole code including its "-1" suffix.
        using var f = new AnalyticPanelFixture();
        f.Input(Record(true, "{\"id\":10203,\"numberKill\":2,\"numberDead\":1},{\"id\":10405,\"numberRevive\":1,\"numberBeRevive" +
            "d\":1}", "10203.10405-1", "20101-2", 7));
        var (hero, team) = f.Run();
        Assert.Equal((HeroHeader + "\n10203,-1.10203,1,100,100,2,100,0,0\n10405,-1.10405,1,100,0,0,0,100,100\n",
            TeamHeader + "\n10203.10405-1,1,100,7\n"), (hero, team));
    }

    // ---- progress

    [Fact]
    public void Twenty_five_files_report_progress_every_tenth_file_and_at_the_end()
    {
        // 25 is not a multiple of ten, so the closing "25/25" can only come from the report at the
        // end.
        using var f = new AnalyticPanelFixture();
        for (int i = 0; i < 25; i++)
        {
            f.Input(Record(true, "{\"id\":1}"));
        }

        var progress = new List<string>();
        f.Run(progress);
        Assert.Equal(["0/25", "10/25", "20/25", "25/25"], progress);
    }

    [Fact]
    public void Hiding_the_panel_during_a_run_ends_it_without_reports()
    {
        using var f = new AnalyticPanelFixture();
        for (int i = 0; i < 25; i++)
        {
            f.Input(Record(true, "{\"id\":1}"));
        }

        // The panel must be active before the run starts, because hiding it is what stops the run.
        // The ten further steps would be enough to move the progress on if the run were still
        // alive; the text stays at "10/25".
        f.Panel.sceneObject.SetActive(true);
        f.Panel.GeneralAnalytic();
        f.Host.Step();
        f.Panel.sceneObject.SetActive(false);
        for (int i = 0; i < 10; i++)
        {
            f.Host.Step();
        }

        // The folder may not have been created at all, which counts as zero reports just like an
        // empty one.
        var results = Utility.ROOT_ANALYTIC + Kx.Host.Tools.Analytics.Analytic.ResultFolder;
        Assert.Equal(("10/25", 0), (f.Progress.text, Directory.Exists(results) ? Directory.GetFiles(results).Length : 0));
    }

    // ---- hero keys

    [Fact]
    public void Item_sets_give_one_key_per_set_and_minus_one_for_an_unknown_set()
    {
        // The short "bad" row takes no index, so set1 gets key 1 and not 2. The item text
        // alternates position and item, so the third record, with "x" for each item, matches no
        // set and falls to -1.
        using var f = new AnalyticPanelFixture();
        f.Items("name,a,b,c,d,e,f\r\nset0,1,2,3,4,5,6\r\nbad,1,2\r\nset1,7,8,9,10,11,12\r\n");
        f.Input(Record(true, "{\"id\":10203,\"items\":\"1.1.2.2.3.3.4.4.5.5.6.6\"}"),
                Record(true, "{\"id\":10203,\"items\":\"1.7.2.8.3.9.4.10.5.11.6.12\"}"),
                Record(true, "{\"id\":10203,\"items\":\"1.x.2.x.3.x.4.x.5.x.6.x\"}"));
        var keys = f.Run().Hero.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split(',')[1]);
        Assert.Equal(["0.10203", "1.10203", "-1.10203"], keys);
    }

    [Fact]
    public void An_item_row_with_the_wrong_field_count_is_logged_and_skipped()
    {
        // Only the number of fields is checked: set1 has an empty first item but seven fields, so
        // it is kept and gives "1..2.8", while "bad,1,2" is logged and left out.
        using var f = new AnalyticPanelFixture();
        using var log = new LogRecorder();
        f.Items("name,a,b,c,d,e,f\r\nset0,1,2,3,4,5,6\r\nbad,1,2\r\nset1,,8,9,10,11,12\r\n");
        f.Panel.ReadItemCsv();
        Assert.Equal("Summoner config is wrong format: bad,1,2 | 1.1.2.2.3.3.4.4.5.5.6.6 | 1..2.8.3.9.4.10.5.11.6.12",
                     string.Join(" | ", log.Lines(LogLevel.Error).Concat(f.Panel.itemList)));
    }

    // ---- win rates

    [Fact]
    public void An_enemy_code_AB_dash_c_gives_the_hero_pieces_a_and_b_and_the_team_the_whole_code()
    {
        // For heroes the suffix after the dash is dropped and the rest split at the dot: 10101 is
        // met twice and beaten once (50), 20202 once and beaten (100). The team counts each whole
        // code separately. Note the opposite orders: the hero cell puts the higher rate first, the
        // team cell the lower.
        using var f = new AnalyticPanelFixture("winRate");
        f.Input(Record(true, "{\"id\":1}", enemy: "10101.20202-3"), Record(false, "{\"id\":1}", enemy: "10101-4"));
        var (hero, team) = f.Run();
        Assert.Equal((HeroHeader + ",winRate\n1,-1.1,2,50,0,0,0,0,0,20202 | 100 | 1 <=>10101 | 50 | 2 <=>\n",
                      TeamHeader + ",winRate\nX-1,2,50,0,10101-4 | 0 | 1 <=>10101.20202-3 | 100 | 1 <=>\n"), (hero, team));
    }

    [Fact]
    public void Three_of_five_and_two_of_five_give_the_example_cell()
    {
        // The first five battles, with three wins, face 10203 and the last five, with two wins,
        // face 10405. That gives 60 and 40, and 50 over all ten.
        using var f = new AnalyticPanelFixture("winRate");
        bool[] wins = [true, true, true, false, false, true, true, false, false, false];
        f.Input(wins.Select((w, i) => Record(w, "{\"id\":1}", enemy: i < 5 ? "10203-1" : "10405-1")).ToArray());
        var row = f.Run().Hero.Split('\n')[1];
        Assert.Equal("1,-1.1,10,50,0,0,0,0,0,10203 | 60 | 5 <=>10405 | 40 | 5 <=>", row);
    }

    // ---- crowd control, silence, stat changes

    [Fact]
    public void A_stun_then_a_freeze_count_as_freeze()
    {
        // The stun of 2 and the freeze of 3 are summed to 5, and the whole sum goes to the kind
        // that came last. Stun therefore stays at 0 although it was applied.
        using var f = new AnalyticPanelFixture("cc");
        f.Input(Record(false, "{\"id\":1,\"effectCreatedHistory\":[{\"id\":1,\"value\":2},{\"id\":2,\"value\":3}]}"));
        var team = f.Run().Team;
        Assert.Equal(TeamHeader
            + ",average_cc,max_cc,average_stun,max_stun,average_freeze,max_freeze,average_sleep,max_sleep,average_petrify,max_pe" +
                "trify\nX-1,1,0,0,5,5,0,0,5,5,0,0,0,0\n", team);
    }

    [Fact]
    public void An_effect_value_of_two_point_nine_adds_two()
    {
        // The fraction is cut off, not rounded: rounding would give 3.
        using var f = new AnalyticPanelFixture("silent");
        f.Input(Record(false, "{\"id\":1,\"effectCreatedHistory\":[{\"id\":40,\"value\":2.9}]}"));
        Assert.Equal(HeroHeader + ",average_silent,max_silent\n1,-1.1,1,0,0,0,0,0,0,2,2\n", f.Run().Hero);
    }

    /// <summary>
    /// Two heroes of one battle buff the same stat slot with different values, so an overwritten
    /// value (30), a sum (40) and a mean (20) can be told apart.
    /// </summary>
    private const string TwoBuffs =
        "{\"id\":1,\"statChangerBuffCreatedHistory\":[{\"id\":1,\"value\":10}]},{\"id\":2,\"statChangerBuffCreatedHistory\":[{\"" +
            "id\":1,\"value\":30}]}";
    /// <summary>
    /// Fills the 13 stat pairs after the first one, which is the only pair the buffs touch.
    /// </summary>
    private static readonly string ZeroStats = string.Concat(Enumerable.Repeat(",0,0", 13));

    [Fact]
    public void The_last_buff_of_a_battle_on_a_slot_goes_to_the_team()
    {
        // The team keeps the later hero's 30; the earlier 10 is replaced, not added.
        using var f = new AnalyticPanelFixture("statsBuff");
        f.Input(Record(true, TwoBuffs));
        Assert.Equal(TeamHeader + Stats + "\nX-1,1,100,0,30,30" + ZeroStats + "\n", f.Run().Team);
    }

    [Fact]
    public void Each_hero_keeps_its_own_buff_totals()
    {
        using var f = new AnalyticPanelFixture("statsBuff");
        f.Input(Record(true, TwoBuffs));
        Assert.Equal(HeroHeader + Stats + "\n1,-1.1,1,100,0,0,0,0,0,10,10" + ZeroStats + "\n2,-1.2,1,100,0,0,0,0,0,30,30"
            + ZeroStats + "\n", f.Run().Hero);
    }

    [Fact]
    public void A_missing_damage_history_adds_nothing_per_turn_but_counts_the_battle()
    {
        // Damage is (40 + 60) / 2 = 50. Per turn, the second battle averages (20 + 40) / 2 = 30,
        // and dividing by both battles gives 15; leaving out the battle without a history would
        // give 30.
        using var f = new AnalyticPanelFixture("damage");
        f.Input(Record(true, "{\"id\":1,\"damageDeal\":40}"),
                Record(false, "{\"id\":1,\"damageDeal\":60,\"damageDealHistory\":[{\"id\":1,\"value\":20},{\"id\":2,\"value\":40}]}"));
        Assert.Equal(HeroHeader
            + ",average_damage,max_damage,average_damage_turn,max_damage_turn\n1,-1.1,2,50,0,0,0,0,0,50,60,15,40\n", f.Run().Hero);
    }

    // ---- failures

    [Fact]
    public void A_blank_line_ends_the_file_after_the_lines_above_were_counted()
    {
        // The record below the blank line is not read: if blank lines were skipped, the row would
        // show 2 battles.
        using var f = new AnalyticPanelFixture();
        f.InputText(Record(true, "{\"id\":1}") + "\n\n" + Record(true, "{\"id\":1}") + "\n");
        Assert.Equal(TeamHeader + "\nX-1,1,100,0\n", f.Run().Team);
    }

    [Fact]
    public void A_blank_line_is_reported_as_a_file_error()
    {
        using var f = new AnalyticPanelFixture();
        using var log = new LogRecorder();
        // The logged path uses forward slashes, so the expected one is brought to the same form
        // before comparing.
        var path = f.InputText(Record(true, "{\"id\":1}") + "\n\n").Replace('\\', '/');
        f.Run();
        Assert.StartsWith("File Path Error: " + path + "\n", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_file_error_names_the_files_line_not_the_parsers_line_zero()
    {
        // The broken record is the third line of the file. A parser given one line at a time
        // counts from zero within it, so the message has to carry the line number of the file
        // instead.
        using var f = new AnalyticPanelFixture();
        using var log = new LogRecorder();
        var path = f.InputText(Record(true, "{\"id\":1}") + "\n" + Record(true, "{\"id\":1}") + "\n{\"code\": nope}\n").Replace('\\', '/');
        f.Run();
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith("File Path Error: " + path + "\nline 3: ", error);
        Assert.DoesNotContain("LineNumber: 0", error);
    }

    [Theory]
    // refused before anything is counted
    [InlineData("X-1,2,50,0", "{\"isWin\":true,\"team\":[]}")]                    // no code
    [InlineData("X-1,2,50,0", "[1,2]")]                                          // not an object
    // the team totals come before the heroes, so they keep the refused record
    [InlineData("X-1,3,66.67,2", "{\"isWin\":true,\"numberRounds\":6,\"code\":\"X-1\"}")] // no team
    public void ARefusedRecordEndsItsFileButNotTheRun(string expectedRow, string bad)
    {
        // The third record of the first file is never reached, so the good battles are one win and
        // one loss: 2 battles, 50. The record without a team still adds a win and 6 rounds to the
        // team totals: 3 battles, 2 / 3 = 66.67, and 6 / 3 = 2 rounds. The hero row is the same in
        // all cases.
        using var f = new AnalyticPanelFixture();
        f.Input(Record(true, "{\"id\":1}"), bad, Record(true, "{\"id\":1}"));
        f.Input(Record(false, "{\"id\":1}"));
        Assert.Equal((HeroHeader + "\n1,-1.1,2,50,0,0,0,0,0\n", TeamHeader + "\n" + expectedRow + "\n"), f.Run());
    }

    [Fact]
    public void A_stat_id_without_a_slot_is_a_file_error()
    {
        using var f = new AnalyticPanelFixture("statsBuff");
        using var log = new LogRecorder();
        f.Input("{\"code\":\"X-1\",\"team\":[{\"id\":1,\"statChangerBuffCreatedHistory\":[{\"id\":60,\"value\":1}]}]}");
        f.Run();
        Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("File Path Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_enemy_code_is_refused_while_win_rates_are_on()
    {
        using var f = new AnalyticPanelFixture("winRate");
        using var log = new LogRecorder();
        f.Input("{\"code\":\"X-1\",\"team\":[{\"id\":1}]}");
        f.Run();
        Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("File Path Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_logs_completion()
    {
        // Completion is logged even when there is no input file.
        using var f = new AnalyticPanelFixture();
        using var log = new LogRecorder();
        f.Run();
        Assert.Contains("Analytic is complete!!!", log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Keys_match_without_regard_to_case()
    {
        // The unknown "extra" member is ignored and does not make the record fail.
        var data = Kx.Host.Tools.Analytics.Analytic.GetFileData("{\"ISWIN\":true,\"Code\":\"c\",\"TEAM\":[{\"ID\":7}],\"extra\":1}");
        Assert.Equal((true, "c", 7), (data.isWin, data.code, data.team![0].id));
    }

    // ---- numbers

    [Theory]
    [InlineData(50f, "50")]
    [InlineData(12.5f, "12.5")]
    [InlineData(33.33f, "33.33")]
    [InlineData(12345678f, "1.234568E+07")]
    public void Fractions_print_in_the_single_precision_general_format(float value, string expected) =>
        Assert.Equal(expected, AnalyticFormat.F(value));
}
