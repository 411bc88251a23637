/*
 * Feeds the battle runner panel good and bad settings and battle files and checks what it logs,
 * loads and runs. Most tests write files through a RunnerFixture and call Show, which adds a
 * script that sets a Lua global, so that a refusal can be told from a start. Expected errors begin
 * with the file's path, followed where there is one by line and column, both counted from 1. The
 * remaining tests check that a refusal clears what an earlier show loaded, and that valid files
 * are read unchanged.
 */
using System.Text.Json;
using Kx.Engine.Platform;
using Kx.Host.Tests.Tools.Analytics;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Check;

/// <summary>
/// The battle runner panel refuses settings and battle files it cannot run, naming the file and the place; what the
/// formation panel writes and well-formed settings read as they always did.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class BattleInputCheckTests
{
    private const string Header = "random,repeat,merger\r\n";
    private const string Hero = "\n,,1,10101,True,1,5,100,-1,-1,-1,-1,-1,-1,,,,,FALSE,0";
    private const string Summoner = "\n9999,1,1,0,,,3,10,-1,-1,-1,-1,-1,-1,3,3,3,3,TRUE,-1";

    /// <summary>Shows the panel over the files written; the error lines, whether the script ran, the panel.</summary>
    private static (List<string> Errors, bool Ran, RunBattleController Panel) Show(RunnerFixture f)
    {
        // The recorder is opened before the panel is shown so that errors logged during the show
        // are caught. An unset Lua global reads as null, so ran is false when the script never
        // started. The returned panel belongs to the fixture, which the caller must keep alive
        // while using it.
        using var log = new LogRecorder();
        f.Script("ran = true");
        var c = f.Show();
        return (log.Lines(LogLevel.Error), c.lua!.luaEnv["ran"] is true, c);
    }

    /// <summary>
    /// The column is where the faulty field starts: in 12,x,3 the x is the fourth character, hence
    /// :2:4. A line with too few fields is reported at column 1, and a missing second line has no
    /// line or column at all.
    /// </summary>
    [Theory]
    [InlineData("1,-2,3", ":2:3: repeat is -2; it must be at least 1")]
    [InlineData("1,0,3", ":2:3: repeat is 0; it must be at least 1")]
    [InlineData("1,2,0", ":2:5: merger is 0; it must be at least 1")]
    [InlineData("1,2,-7", ":2:5: merger is -7; it must be at least 1")]
    [InlineData("12,x,3", ":2:4: repeat is 'x', not a whole number")]
    [InlineData("1.5,2,3", ":2:1: random is '1.5', not a whole number")]
    [InlineData("1,2", ":2:1: the second line needs three fields, random, repeat, merger; it has 2: '1,2'")]
    [InlineData("", ": no second line with random, repeat, merger (line 1 is the header)")]
    public void Bad_settings_are_refused_with_the_line_and_column_and_nothing_runs(string line, string expected)
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/battle_config.csv", Header + line + "\r\n");
        // Battle files for both sides are present, so the settings line is the only thing left to
        // refuse.
        f.Battles("_1_1_attacker.json", 1);
        f.Battles("_1_1_defender.json", 1);
        var (errors, ran, _) = Show(f);
        var path = f.Workspace.Root + RunBattleController.ConfigFile;
        var error = Assert.Single(errors);
        // Only the start of the message is compared. The Min keeps the slice within a message
        // shorter than expected, so such a case fails with a readable difference instead of a
        // range exception.
        Assert.Equal(path + expected, error[..Math.Min(error.Length, path.Length + expected.Length)]);
        Assert.False(ran);
    }

    [Fact]
    public void Blank_lines_before_the_header_count_in_the_line_number()
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/battle_config.csv", "\n\r\n" + Header + "5,-1,1\n");
        var (errors, _, _) = Show(f);
        Assert.StartsWith(f.Workspace.Root + RunBattleController.ConfigFile + ":4:3: repeat is -1", Assert.Single(errors));
    }

    [Fact]
    public void A_run_too_large_to_count_is_refused_before_the_script_runs()
    {
        using var f = new RunnerFixture();
        // Two attackers times two defenders times 1073741824 repeats is 4294967296, which is 2 to
        // the power 32. The repeat alone still fits an int, but the product does not and would
        // wrap to 0 in 32-bit arithmetic, so the size must be worked out in a wider type.
        f.Write("AnalyticTool/config/battle_config.csv", Header + "1,1073741824,1\r\n");
        f.Battles("_1_2_attacker.json", 2);
        f.Battles("_1_2_defender.json", 2);
        var (errors, ran, _) = Show(f);
        Assert.Equal((true, false), (Assert.Single(errors).Contains("is 4294967296 battles, more than one run can count",
            StringComparison.Ordinal), ran));
    }

    [Theory]
    // not an array, or not JSON at all
    [InlineData("{}", ":1:1: a battle file is a JSON array of team blocks, not an object")]
    [InlineData("", ": empty; a battle file is a JSON array of team blocks")]
    [InlineData("[\n  ,\n]", ":2:3: not valid JSON")]
    [InlineData("[] []", ":1:4: not valid JSON")]
    // elements that are not texts, at their own line and column
    [InlineData("[\n  1,\n  2\n]", ":2:3: $[0] is a number, not a team block (a text)")]
    [InlineData("[\n  \"<T>\",\n  null\n]", ":3:3: $[1] is null, not a team block (a text)")]
    [InlineData("[\"<T>\",\n{\"heroes\": []}]", ":2:1: $[1] is an object, not a team block (a text)")]
    // texts that are not team blocks
    [InlineData("[\"\"]", ":1:2: $[0] is an empty text, not a team block")]
    [InlineData("[\"<S>\"]", ":1:2: $[0] has a summoner line and no hero line: a team with no heroes")]
    [InlineData("[\"hello\"]", ":1:2: $[0] line 1 of the block: a team block starts with its summoner line")]
    [InlineData("[\"<H>\"]", ":1:2: $[0] line 1 of the block: a team block starts with its summoner line")]
    [InlineData("[\"\\n9999,7,1,0<H>\"]", ":1:2: $[0] line 1 of the block: the formation (field 2) is '7'; expected 1 to 6")]
    [InlineData("[\"<S>\\n,,1,abc,True,1,5,100,-1,-1,-1,-1,-1,-1\"]", ":1:2: $[0] line 2 of the block: the hero id (field 4) is 'abc'")]
    [InlineData("[\"<S>\\n,,1,0,True,1,5,100,-1,-1,-1,-1,-1,-1\"]", ":1:2: $[0] line 2 of the block: the hero id (field 4) is '0'")]
    [InlineData("[\"<S>\\n,,1,10101,True,1,5\"]", ":1:2: $[0] line 2 of the block: a hero line needs at least 14 fields, this one has 7")]
    [InlineData("[\"<S>\\n,,1,10101,yes,1,5,100,-1,-1,-1,-1,-1,-1\"]", ":1:2: $[0] line 2 of the block: the front flag (field 5) is 'yes'")]
    [InlineData("[\"<S>\\n,,1,10101,True,1,five,100,-1,-1,-1,-1,-1,-1\"]", ":1:2: $[0] line 2 of the block: field 7 (star) is 'five'")]
    [InlineData("[\"<S>\\n,,1,10101,True,1,5,100,-1,-1,-1,x,-1,-1\"]", ":1:2: $[0] line 2 of the block: field 12 (item 4) is 'x'")]
    [InlineData("[\"<S><H><S>\"]", ":1:2: $[0] line 3 of the block: a second summoner line")]
    public void A_battle_file_that_is_not_a_list_of_teams_is_refused_at_its_place_and_nothing_runs(string text, string expected)
    {
        using var f = new RunnerFixture();
        // These settings are valid, so the single error expected below can only come from the
        // battle file.
        f.Write("AnalyticTool/config/battle_config.csv", Header + "1,1,10\r\n");
        // <S>, <H> and <T> stand for a summoner line, a hero line and both, escaped as inside a JSON text.
        f.Write("AnalyticTool/config/battle/_1_1_attacker.json", text.Replace("<S>", Escaped(Summoner), StringComparison.Ordinal)
            .Replace("<H>", Escaped(Hero), StringComparison.Ordinal).Replace("<T>", Escaped(Summoner + Hero), StringComparison.Ordinal));
        var (errors, ran, _) = Show(f);
        var path = Path.GetFullPath(f.Workspace.Root + "config/battle/_1_1_attacker.json");
        var error = Assert.Single(errors);
        Assert.Equal(path + expected, error[..Math.Min(error.Length, path.Length + expected.Length)]);
        Assert.False(ran);
    }

    [Fact]
    public void A_refused_show_leaves_nothing_to_run_even_after_a_good_one()
    {
        using var f = new RunnerFixture(sample: true);
        f.Write("AnalyticTool/config/battle_config.csv", Header + "1,1,10\r\n");
        f.Battles("_1_2_attacker.json", 2);
        f.Battles("_1_2_defender.json", 2);
        var runner = f.Show();
        // Taken before the panel is hidden, this shows the first show really loaded something: two
        // attackers and two defenders at repeat 1 make 4 battles. Without it the zeros checked at
        // the end would prove little.
        var before = (runner.attackerList.Count, runner.defenderList.Count, runner.totalBattle);
        f.Hide();
        // The two good files stay in place beside the bad one, so one refused file must empty both
        // lists and not merely be skipped.
        f.Write("AnalyticTool/config/battle/_1_3_defender.json", "[\"not a team\"]");
        f.Unhide();
        // Run is clicked after the refusal to show that no leftover battles start; stepping until
        // isRunning is false lets any run that did start finish and leave its records to be
        // counted.
        f.Run.onClick.Invoke();
        f.Host.World.StepUntil(() => !runner.isRunning);
        var folder = f.Workspace.Root + "battle_result_analytic/";
        var records = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Length : 0;
        Assert.Equal(((2, 2, 4), 0, 0, 0), (before, runner.attackerList.Count + runner.defenderList.Count, runner.totalBattle, records));
    }

    /// <summary>
    /// Serializing turns line breaks into escapes and adds quotes; the slice drops the outer quotes
    /// so the result can be placed inside a text that the test data already quotes.
    /// </summary>
    private static string Escaped(string s) => JsonSerializer.Serialize(s)[1..^1];

    [Fact]
    public void Battle_files_of_the_formation_panel_read_as_the_texts_of_their_arrays()
    {
        using var f = new RunnerFixture(sample: true);
        SampleBattles.Generate(f.Host.Step);
        // The expected texts are read with a plain JSON parser, independently of the panel's own
        // reading.
        var expected = new List<string>();
        foreach (var file in Directory.GetFiles(f.Workspace.Root + "config/battle/", "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            expected.AddRange(doc.RootElement.EnumerateArray().Select(e => e.GetString()!));
        }

        var (errors, _, c) = Show(f);
        // The check that expected is not empty stops the test from passing when the generator
        // wrote no battles.
        Assert.Equal((0, true, expected.Count), (errors.Count, expected.Count > 0, c.attackerList.Count + c.defenderList.Count));
        // Both sides are sorted because the order of the files on disk need not match the panel's
        // attackers followed by defenders.
        Assert.Equal(expected.Order(StringComparer.Ordinal), c.attackerList.Concat(c.defenderList).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The rows cover CRLF, LF and a lone CR as line ends, a missing final line end, empty trailing
    /// fields, spaces around a number and a fourth field with text in it.
    /// </summary>
    [Theory]
    [InlineData("random,repeat,merger\r\n12345,3,100\r\n")]
    [InlineData("random,repeat,merger\n12345,3,100\n")]
    [InlineData("random,repeat,merger\r12345,3,100,,,")]
    [InlineData("random,repeat,merger,note\r\n12345, 3 ,100,fourth field ignored\r\n")]
    public void Good_settings_read_the_same_whatever_their_line_ends_and_extra_fields(string config)
    {
        using var f = new RunnerFixture();
        f.Write("AnalyticTool/config/battle_config.csv", config);
        // Only an attacker file is written: a side without battles is not an error, and the script
        // still runs.
        f.Battles("_1_1_attacker.json", 1);
        var (errors, ran, c) = Show(f);
        Assert.Equal((0, true, 12345L, 3, 100), (errors.Count, ran, c.random, c.numberRepeat, c.numberMerger));
    }
}
