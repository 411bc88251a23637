using System.Globalization;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// What the hero selection panel knows and does without its widgets: the filter configs and CSV tables, the
/// six candidate lists, the refresh rule and the picked heroes. Folders are given per call so one model serves
/// any workspace.
/// </summary>
public sealed class HeroSelectionModel
{
    public const string FactionFile = "config/faction_config.json";
    public const string ClassFile = "config/class_config.json";
    public const string TargetPositionFile = "config/target_position_config.json";
    public const string TargetNumberFile = "config/target_number_config.json";
    public const string HealNumberFile = "config/heal_number_config.json";

    public static readonly string[] FactionOptions = { "All", "Water", "Fire", "Abyss", "Nature", "Light", "Dark" };
    public static readonly string[] ClassOptions = { "All", "Mage", "Warrior", "Priest", "Assassin", "Ranger" };
    public static readonly string[] TierOptions = { "All", "F", "E", "D", "C", "B", "A", "S" };
    public static readonly string[] TargetNumberOptions = { "ALL", "1", "2", "3", "4", "5", "SPECIAL" };
    public static readonly string[] targetPositionOption =
    {
        "All", "1.SELF", "10.RANDOM", "11.ORERED", "20.FRONT_LINE", "21.BACK_LINE", "30.LOWEST_HP", "31.HIGHEST_ATK",
        "32.LOWEST_DEF", "33.HIGHEST_HP_PERCENT", "34.HIGHEST_DEF", "35.HIGHEST_HP", "41.SAME_ROW", "42.SAME_COL",
        "45.NO_SAME_ROW", "46.NO_SAME_COL", "51.EFFECT", "52.CLASS", "61.INDEX_POSITION",
    };

    public FilterConfig? factionConfig, classConfig, targetPositionConfig, targetNumberConfig;
    public readonly HeroConfigTables tables = new(strict: false);
    /// <summary>The picked heroes in pick order; the same hero may be picked twice.</summary>
    public readonly List<HeroInfo> heroSelectedList = new();

    /// <summary>
    /// Loads the four filter configs and the CSV tables. Stops without change when the faction or class config is
    /// missing or empty; a load error is logged and stops the readers after it. A missing target position or
    /// target number config reads as an empty one. Returns true when everything was read.
    /// </summary>
    public bool ReadConfig(string root, string ostraUrl)
    {
        var faction = GameUtils.SafeReadAllText(root + FactionFile);
        var cls = GameUtils.SafeReadAllText(root + ClassFile);
        if (string.IsNullOrEmpty(faction) || string.IsNullOrEmpty(cls))
        {
            return false;
        }

        try
        {
            var parsed = (Parse(faction, root + FactionFile), Parse(cls, root + ClassFile),
                Parse(GameUtils.SafeReadAllText(root + TargetPositionFile), root + TargetPositionFile),
                Parse(GameUtils.SafeReadAllText(root + TargetNumberFile), root + TargetNumberFile));
            (factionConfig, classConfig, targetPositionConfig, targetNumberConfig) = parsed;
            tables.ReadEffectConfigCsv(root);
            tables.ReadEffectFilterConfig(root);
            tables.ReadTierConfig(ostraUrl);
            tables.ReadExceptionConfig(root);
            return true;
        }
        catch (ToolLoadException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    private static FilterConfig Parse(string? text,
        string path) => string.IsNullOrEmpty(text) ? new FilterConfig() : FilterConfig.Parse(text, path);

    /// <summary>Index 0: every hero of every key; index n: key n. Hidden heroes are left out.</summary>
    public List<HeroInfo> GetHeroListByIndex(FilterConfig config, int index) => ByIndex(config, index, tables.exceptionList);

    internal static List<HeroInfo> ByIndex(FilterConfig config, int index, List<int> hidden)
    {
        var heroes = index == 0 ? config.All() : config[index.ToString(CultureInfo.InvariantCulture)] ?? Enumerable.Empty<HeroInfo>();
        return heroes.Where(h => !hidden.Contains(h.heroId)).ToList();
    }

    /// <summary>Index 0: the full faction list; otherwise the key before the option's first ".". No hiding here.</summary>
    public List<HeroInfo> GetHeroListByTargetPosition(FilterConfig config, int index)
    {
        if (index == 0)
        {
            return FullList();
        }

        var key = targetPositionOption[index].Split('.')[0];
        return config[key]?.ToList() ?? new List<HeroInfo>();
    }

    public List<HeroInfo> GetHeroListByEffect(int index) =>
        index == 0 ? FullList() : Lookup(index - 1 < tables.effectHeroIdList.Count ? tables.effectHeroIdList[index - 1] : null);

    /// <summary>A tier without rows gives an empty list.</summary>
    public List<HeroInfo> GetHeroListByTier(int index) =>
        index == 0 ? FullList() : Lookup(tables.tierConfigDict.GetValueOrDefault(index));

    private List<HeroInfo> FullList() => factionConfig is null ? new List<HeroInfo>() : GetHeroListByIndex(factionConfig, 0);

    private List<HeroInfo> Lookup(List<int>? ids)
    {
        var result = new List<HeroInfo>();
        if (ids is null)
        {
            return result;
        }

        var full = FullList();
        foreach (var id in ids)
        {
            if (full.Find(h => h.heroId == id) is { } hero)
            {
                result.Add(hero);
            }
        }

        return result;
    }

    /// <summary>
    /// The heroes the six drop-downs leave. The base list is the first of class, effect, tier, target number and
    /// target position that is shorter than the faction list (else the faction list); the result keeps the
    /// base's order and every hero found in all six lists. Null before the first successful load.
    /// </summary>
    public List<HeroInfo>? Refresh(int faction, int cls, int effect, int tier, int targetPosition, int targetNumber)
    {
        if (factionConfig is null || classConfig is null)
        {
            return null;
        }

        var f = GetHeroListByIndex(factionConfig, faction);
        var lists = new[]
        {
            GetHeroListByIndex(classConfig, cls), GetHeroListByEffect(effect), GetHeroListByTier(tier),
            GetHeroListByIndex(targetNumberConfig!, targetNumber), GetHeroListByTargetPosition(targetPositionConfig!, targetPosition),
        };
        var baseList = lists.FirstOrDefault(l => l.Count < f.Count) ?? f;
        var sets = lists.Append(f).Select(l => l.Select(h => h.heroId).ToHashSet()).ToArray();
        return baseList.Where(h => sets.All(s => s.Contains(h.heroId))).ToList();
    }

    /// <summary>
    /// Writes the picked ids, joined by "," with no line end, to root + "hero_selected/" + local ticks + ".csv".
    /// Returns the path, or null when nothing is picked or the write failed.
    /// </summary>
    public string? GenHeroSelectedFile(string root)
    {
        if (heroSelectedList.Count == 0)
        {
            Log.Info("Please select heroes first");
            return null;
        }
        var path = root + "hero_selected/" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + ".csv";
        if (!GameUtils.SafeWriteAllText(path, string.Join(",", heroSelectedList.Select(h => h.heroId))))
        {
            return null;
        }

        Log.Info("Gen file success: " + path);
        return path;
    }
}
