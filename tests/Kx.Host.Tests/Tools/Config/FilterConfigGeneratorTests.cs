/*
 * Generates the hero filter configs from small hero and skill CSVs and checks under which key each
 * hero is filed. A test writes its inputs with Hero, names them in the hero list with List, calls
 * Generate, and reads a result back through Config and Ids. List has to be called as well as Hero,
 * since the generator finds the CSVs through that list. The workspace and the log recorder are
 * fields, so each test gets its own pair. The last test compares a full regeneration with the
 * sample's stored files.
 */
using Kx.Engine.Platform;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools.Config;

public sealed class FilterConfigGeneratorTests : IDisposable
{
    private readonly TempWorkspace ws = new();
    private readonly LogRecorder log = new();

    /// <summary>
    /// The class is taken from the middle digits of the id: 10301 / 100 is 103, and 103 % 100 gives
    /// class 3.
    /// </summary>
    private void Hero(int id, string skillHeader, string skillValues)
    {
        ws.Write($"Ostra/hero/{id}.csv", $"name,class\r\nHero{id},{id / 100 % 100}\r\n");
        ws.Write($"Ostra/skill/{id}.csv", skillHeader + "\r\n" + skillValues + "\r\n");
    }

    /// <summary>
    /// Each hero also lists skill/x.csv, which these tests do not write, so a successful run shows
    /// that the first skill config is enough.
    /// </summary>
    private void List(params int[] ids) =>
        ws.Write("Ostra/csv/client/csv_hero_config.json",
            "[" + string.Join(",",
                ids.Select(id => $"{{\"heroId\":{id},\"heroConfig\":\"hero/{id}.csv\"," +
                    $"\"skillConfigs\":[\"skill/{id}.csv\",\"skill/x.csv\"]}}")) + "]");

    private bool Generate() => FilterConfigGenerator.Generate(ws.Root, ws.Ostra, ws.Ostra);

    private FilterConfig Config(string file) => FilterConfig.Parse(ws.Read("AnalyticTool/" + file), file);

    /// <summary>
    /// A key that is absent from the config gives an empty text, the same as a key with no heroes.
    /// </summary>
    private static string Ids(FilterConfig c, string key) => string.Join(",", c[key]?.Select(h => h.heroId) ?? []);

    [Fact]
    public void A_target_number_of_6_is_filed_under_5()
    {
        Hero(10101, "id,target_position,target_number", "1,10,6");
        List(10101);
        Generate();
        var c = Config(HeroSelectionModel.TargetNumberFile);
        // Checking key 6 as well shows that the hero was moved to 5, not filed under both.
        Assert.Equal(("10101", ""), (Ids(c, "5"), Ids(c, "6")));
    }

    [Fact]
    public void A_heal_target_number_of_9_is_filed_under_5()
    {
        Hero(10301, "id,target_position,target_number,heal_target_number", "1,30,1,9");
        List(10301);
        Generate();
        Assert.Equal("10301", Ids(Config(HeroSelectionModel.HealNumberFile), "5"));
    }

    [Fact]
    public void A_skill_without_heal_column_keeps_the_hero_out_of_the_heal_config()
    {
        Hero(10101, "id,target_position,target_number", "1,10,2");
        Hero(10301, "id,target_position,target_number,heal_target_number", "1,30,1,2");
        // Both heroes are in the list, so the one with the heal column proves the heal config was
        // written and the other is missing from it for want of that column.
        List(10101, 10301);
        Generate();
        Assert.Equal(new[] { 10301 }, Config(HeroSelectionModel.HealNumberFile).All().Select(h => h.heroId));
    }

    [Fact]
    public void The_first_target_position_column_of_the_header_wins()
    {
        // The header holds two position columns, with 21 in the first and 10 in the second; filing
        // under 21 shows that column order decides, not the exact name target_position.
        Hero(10101, "id,damage_target_position,target_position,target_number", "1,21,10,2");
        List(10101);
        Generate();
        Assert.Equal("10101", Ids(Config(HeroSelectionModel.TargetPositionFile), "21"));
    }

    [Fact]
    public void Missing_target_columns_are_logged_and_default_to_position_0_and_number_5()
    {
        Hero(10101, "id,cooldown", "1,0");
        List(10101);
        Generate();
        var hero = Config(HeroSelectionModel.FactionFile)["1"]![0];
        var path = ws.Ostra + "skill/10101.csv";
        // Each missing column is logged at info level as the column name followed by the skill
        // file's path, and the hero is still written with the defaults.
        Assert.Equal((0, 5, true, true), (hero.targetPosition, hero.targetNumber,
            log.Lines(LogLevel.Info).Contains("target_position: " + path), log.Lines(LogLevel.Info).Contains("target_number: " + path)));
    }

    [Fact]
    public void Heroes_are_stored_with_name_class_and_faction()
    {
        Hero(20401, "id,target_position,target_number", "1,21,1");
        List(20401);
        Generate();
        var h = Config(HeroSelectionModel.ClassFile)["4"]![0];
        Assert.Equal((20401, "Hero20401", 4, 2, 21, 1), (h.heroId, h.name, h.cls, h.faction, h.targetPosition, h.targetNumber));
    }

    [Fact]
    public void A_missing_skill_file_writes_no_config()
    {
        Hero(10101, "id,target_position,target_number", "1,10,2");
        // Hero 10102 is listed but has no files. The valid hero before it must not lead to a
        // partial result: the config folder is not even created, and one error is logged.
        List(10101, 10102);
        var ok = Generate();
        Assert.Equal((false, false, 1), (ok, Directory.Exists(ws.Root + "config"), log.Lines(LogLevel.Error).Count));
    }

    [Fact]
    public void Regenerating_the_sample_workspace_reproduces_its_filter_configs()
    {
        ws.CopySample();
        var sample = TempWorkspace.SamplePath();
        // The copied configs are deleted first; otherwise the comparison below would also succeed
        // if Generate wrote nothing.
        foreach (var f in Directory.GetFiles(ws.Root + "config", "*_config.json"))
        {
            File.Delete(f);
        }

        var ok = Generate();
        string[] files = { "faction", "class", "target_position", "target_number", "heal_number" };
        Assert.True(ok);
        foreach (var f in files)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(sample, "AnalyticTool", "config", f + "_config.json")),
                ws.Read($"AnalyticTool/config/{f}_config.json"));
        }
    }

    public void Dispose()
    {
        log.Dispose();
        ws.Dispose();
    }
}
