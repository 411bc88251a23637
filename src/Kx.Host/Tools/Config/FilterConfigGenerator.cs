/*
 * Turns hero script data into filter configs that group the same heroes under different integer
 * keys. Generate reads the hero list and passes each entry to AddHero, which parses the hero's two
 * CSV files and files one HeroInfo into up to five in-memory maps. Writing starts only after the
 * last hero has parsed, so a ToolLoadException from any helper ends the run with the existing
 * configs untouched. The maps are tied to their output files by array index alone.
 */
using System.Globalization;
using System.Text.Json;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// Rebuilds the five filter configs (faction, class, target position, target number, heal number) from the
/// script data: the hero list, each hero's data file and its first skill file. Any generation error is logged
/// and no config file is written by that run.
/// </summary>
public static class FilterConfigGenerator
{
    public const string HeroListFile = "csv/client/csv_hero_config.json";
    private static readonly string[] PositionColumns = { "target_position", "damage_target_position", "enemy_target_position" };
    private static readonly string[] NumberColumns = { "target_number", "damage_target_number", "enemy_target_number" };
    private static readonly JsonSerializerOptions ListOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>One entry of the script data's hero list; paths are relative to the script folder.</summary>
    public sealed class HeroCsvFile
    {
        public int heroId { get; set; }
        public string heroConfig { get; set; } = "";
        /// <summary>
        /// Stays empty when the JSON omits it, which AddHero rejects; only the first path is read.
        /// </summary>
        public List<string> skillConfigs { get; set; } = new();
    }

    /// <summary>
    /// Generates into root + "config/". The hero list lies under <paramref name="ostraUrl"/>, the data and skill
    /// files under <paramref name="scriptFolder"/>. Returns false when nothing was written.
    /// </summary>
    public static bool Generate(string root, string ostraUrl, string scriptFolder)
    {
        var listText = GameUtils.SafeReadAllText(ostraUrl + HeroListFile);
        if (string.IsNullOrEmpty(listText))
        {
            return false;
        }

        // Index order is a contract with AddHero and the files array below: 0 faction, 1 class, 2
        // target position, 3 target number, 4 heal number.
        var maps = new OrderedDictionary<int, List<HeroInfo>>[5];
        for (int i = 0; i < maps.Length; i++)
        {
            maps[i] = new();
        }

        try
        {
            // The JSON literal null deserializes to null and is turned into a load error, while
            // "[]" passes and yields configs without heroes.
            var entries = JsonSerializer.Deserialize<List<HeroCsvFile>>(listText, ListOptions)
                ?? throw new ToolLoadException($"{ostraUrl + HeroListFile}: empty hero list");
            foreach (var entry in entries)
            {
                AddHero(entry, scriptFolder, maps);
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"{ostraUrl + HeroListFile}: {ex.Message}");
            return false;
        }
        catch (ToolLoadException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
        string[] files =
        {
            HeroSelectionModel.FactionFile, HeroSelectionModel.ClassFile, HeroSelectionModel.TargetPositionFile,
            HeroSelectionModel.TargetNumberFile, HeroSelectionModel.HealNumberFile,
        };
        bool written = true;
        for (int i = 0; i < files.Length; i++)
        {
            // The non-short-circuit &= lets the remaining files be written after one fails, so a
            // false result here can still leave some configs updated.
            written &= GameUtils.SafeWriteAllText(root + files[i], FilterConfig.Write(maps[i]));
        }

        return written;
    }

    private static void AddHero(HeroCsvFile entry, string scriptFolder, OrderedDictionary<int, List<HeroInfo>>[] maps)
    {
        // Only the second line is used as hero data; the first is skipped.
        var data = TwoLines(scriptFolder + entry.heroConfig);
        var row = data[1].Split(',');
        // Integer division takes the faction from the id, so 30012 gives 3.
        var hero = new HeroInfo
        {
            heroId = entry.heroId,
            name = row[0],
            cls = Number(row.Length > 1 ? row[1] : "", scriptFolder + entry.heroConfig),
            faction = entry.heroId / 10000,
        };
        if (entry.skillConfigs.Count == 0)
        {
            throw new ToolLoadException($"hero {entry.heroId} lists no skill file");
        }

        var skillPath = scriptFolder + entry.skillConfigs[0];
        var skill = TwoLines(skillPath);
        var names = skill[0].Split(',');
        var values = skill[1].Split(',');

        int position = Column(names, PositionColumns);
        // Without a position column targetPosition keeps its default 0, and the hero is filed
        // under key 0.
        if (position < 0)
        {
            Log.Info("target_position: " + skillPath);
        }
        else
        {
            hero.targetPosition = Number(Value(values, position), skillPath);
        }

        int number = Column(names, NumberColumns);
        if (number < 0)
        {
            Log.Info("target_number: " + skillPath);
            hero.targetNumber = 5;
        }
        else
        {
            hero.targetNumber = Number(Value(values, number), skillPath);
            // Only 6 is folded into 5; other values are kept as read.
            if (hero.targetNumber == 6)
            {
                hero.targetNumber = 5;
            }
        }

        // The maps share this one HeroInfo instance, so its fields must be final before the first
        // Add.
        Add(maps[1], hero.cls, hero);
        Add(maps[0], hero.faction, hero);
        Add(maps[2], hero.targetPosition, hero);
        Add(maps[3], hero.targetNumber, hero);
        // A hero whose skill has no heal column is left out of the heal map. Larger counts are
        // capped, so 7 is filed under 5.
        int heal = Array.IndexOf(names, "heal_target_number");
        if (heal >= 0)
        {
            Add(maps[4], Math.Min(5, Number(Value(values, heal), skillPath)), hero);
        }
    }

    private static string[] TwoLines(string path)
    {
        var lines = GameUtils.SafeReadAllLines(path);
        if (lines is null || lines.Length < 2)
        {
            throw new ToolLoadException($"{path}: missing or shorter than two lines");
        }

        return lines;
    }

    /// <summary>
    /// Scans the file's columns first, so the leftmost match wins whatever the order of the wanted
    /// names. The comparison is exact, including case and spaces.
    /// </summary>
    private static int Column(string[] names, string[] wanted)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (Array.IndexOf(wanted, names[i]) >= 0)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A row shorter than its header yields "", which Number then rejects, failing the run.
    /// </summary>
    private static string Value(string[] values, int column) => column < values.Length ? values[column] : "";

    /// <summary>
    /// Accepts surrounding spaces and a leading sign; empty, fractional or overflowing text throws.
    /// </summary>
    private static int Number(string field, string path) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new ToolLoadException($"{path}: '{field}' is not an integer");

    /// <summary>
    /// Keys keep the order in which they first appear, and heroes under a key keep hero list order.
    /// </summary>
    private static void Add(OrderedDictionary<int, List<HeroInfo>> map, int key, HeroInfo hero)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map.Add(key, list = new List<HeroInfo>());
        }

        list.Add(hero);
    }
}
