/*
 * Runs the select command on a small copy of the sample workspace and checks its exit code,
 * printed lines, error text and saved CSV. Select builds a new TinyWorkspace for each call, so
 * runs share no saved files and one test can compare several. SampleHeroes works out the expected
 * ids from the sample's faction config without going through the command. Valid choices are judged
 * by the list and the saved ids, refused ones by the message and the absence of a single saved
 * file.
 */
using System.Text.Json;
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// tools select on the sample workspace: the heroes the panel's drop-downs leave (by option name, number or
/// target-position key), listed and saved as the panel's Save button saves them; bad choices are refused by name.
/// </summary>
// The tools' roots and the log the command reads its errors from are process-wide.
[Collection(ProcessWide.Name)]
public sealed class SelectCommandTests
{
    /// <summary>
    /// Saved is null unless hero_selected/ holds exactly one CSV after the run, so a non-null value
    /// also shows that a single file was written.
    /// </summary>
    private static (int Code, string[] Lines, string Error, string? Saved) Select(SelectSettings settings)
    {
        // The workspace lives only for this call, so the output and the file's text are read into
        // plain values before it is disposed.
        using var tiny = new TinyWorkspace();
        int code = tiny.Run(ToolsBatch.SelectCommand, new ToolsBatchRequest { Select = settings });
        var files = Directory.GetFiles(tiny.Ws.Root + "hero_selected/", "*.csv");
        return (code, tiny.Output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), tiny.Error.ToString(),
            files.Length == 1 ? File.ReadAllText(files[0]) : null);
    }

    /// <summary>The sample's heroes of one faction and class, in the faction config's order.</summary>
    private static List<int> SampleHeroes(int faction, int cls)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoPaths.SampleWorkspace + "/AnalyticTool/config/faction_config.json"));
        return doc.RootElement.GetProperty(faction.ToString(System.Globalization.CultureInfo.InvariantCulture)).EnumerateArray()
            .Where(h => h.GetProperty("cls").GetInt32() == cls).Select(h => h.GetProperty("heroId").GetInt32()).ToList();
    }

    [Theory]
    [InlineData("Water", "Mage", 1, 1)]
    [InlineData("fire", "warrior", 2, 2)]
    [InlineData("3", "5", 3, 5)]
    public void The_filtered_heroes_are_listed_and_all_saved(string faction, string cls, int factionNumber, int classNumber)
    {
        var (code, lines, error, saved) = Select(new SelectSettings { Faction = faction, Class = cls });
        var expected = SampleHeroes(factionNumber, classNumber);
        Assert.Equal((0, ""), (code, error));
        Assert.NotEmpty(expected);
        // The last printed line is not a hero line and is cut off; each line before it must start
        // with the hero id followed by a space.
        Assert.Equal(expected, lines[..^1].Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(string.Join(",", expected), saved);
    }

    [Fact]
    public void Picked_heroes_are_saved_in_pick_order()
    {
        // Reversing the config order tells pick order apart from list order: a save that fell back
        // to the filter's own order would give a different text.
        var heroes = SampleHeroes(1, 1);
        var pick = string.Join(",", heroes.AsEnumerable().Reverse());
        Assert.Equal(pick, Select(new SelectSettings { Faction = "Water", Class = "Mage", Pick = pick }).Saved);
    }

    [Theory]
    [InlineData("20")]
    [InlineData("front_line")]
    [InlineData("20.FRONT_LINE")]
    public void A_target_position_is_named_by_its_key_or_its_name(string position)
    {
        var byName = Select(new SelectSettings { TargetPosition = position });
        var byIndex = Select(new SelectSettings { TargetPosition = "20.FRONT_LINE" });
        Assert.Equal(0, byName.Code);
        Assert.Equal(byIndex.Saved, byName.Saved);
        // Without this comparison the test would also pass if the position were ignored, because
        // both runs would then save the same unfiltered list.
        Assert.NotEqual(Select(new SelectSettings()).Saved, byName.Saved);
    }

    [Theory]
    [InlineData("Atlantis", null, "--faction 'Atlantis'")]
    [InlineData("Water", "99999", "--pick: hero 99999 is not among")]
    [InlineData("Water", "x", "--pick expects hero ids")]
    public void A_bad_choice_is_refused_by_name_and_saves_nothing(string faction, string? pick, string message)
    {
        var (code, _, error, saved) = Select(new SelectSettings { Faction = faction, Pick = pick });
        Assert.Equal((1, true, null), (code, error.Contains(message, StringComparison.Ordinal), saved));
    }
}
