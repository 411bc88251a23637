using System.Globalization;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// What the team info panel knows and does without its widgets: the target number and heal number configs,
/// the strict CSV tables, the teams of "config/team.csv", the filter and the member texts.
/// </summary>
public sealed class TeamInfoModel
{
    public const string TeamFile = "config/team.csv";
    public static readonly string[] TargetNumberOptions = HeroSelectionModel.TargetNumberOptions;
    public static readonly string[] HealNumberOptions = { "ALL", "1", "2", "3", "4", "5" };
    /// <summary>Tier letters for tiers 1 to 7.</summary>
    public static readonly string[] tierOption = { "F", "E", "D", "C", "B", "A", "S" };

    public FilterConfig? targetNumberConfig, healNumberConfig;
    public readonly HeroConfigTables tables = new(strict: true);
    /// <summary>Teams in file order, each its hero ids in file order.</summary>
    public readonly List<List<int>> teamList = new();

    /// <summary>
    /// Reads the configs, then the teams; a load error (a missing number config included) is logged, stops the
    /// rest and returns false, so the caller leaves its list and drop-downs as they were.
    /// </summary>
    public bool Load(string root, string ostraUrl)
    {
        try
        {
            targetNumberConfig = Required(root + HeroSelectionModel.TargetNumberFile);
            healNumberConfig = Required(root + HeroSelectionModel.HealNumberFile);
            tables.ReadExceptionConfig(root);
            tables.ReadEffectConfigCsv(root);
            tables.ReadEffectFilterConfig(root);
            tables.ReadTierConfig(ostraUrl);
            LoadTeamInfo(root);
            return true;
        }
        catch (ToolLoadException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    private static FilterConfig Required(string path) =>
        GameUtils.SafeReadAllText(path) is { Length: > 0 } text ? FilterConfig.Parse(text,
            path) : throw new ToolLoadException($"{path}: missing or empty");

    private void LoadTeamInfo(string root)
    {
        teamList.Clear();
        var path = root + TeamFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            Log.Info("Check your selected file: " + path);
            return;
        }
        foreach (var line in Utility.ReadLines(text))
        {
            var team = new List<int>();
            foreach (var field in line.Split(','))
            {
                team.Add(int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                    ? id : throw new ToolLoadException($"{path}: '{field}' is not a hero id"));
            }

            teamList.Add(team);
        }
    }

    private List<HeroInfo> FullList() => HeroSelectionModel.ByIndex(targetNumberConfig!, 0, tables.exceptionList);

    /// <summary>Index 0: the full target number list; otherwise the group's heroes looked up in it.</summary>
    public List<HeroInfo> GetHeroListByEffect(int index)
    {
        var full = FullList();
        if (index == 0)
        {
            return full;
        }

        var result = new List<HeroInfo>();
        if (index - 1 >= tables.effectHeroIdList.Count)
        {
            return result;
        }

        foreach (var id in tables.effectHeroIdList[index - 1])
        {
            if (full.Find(h => h.heroId == id) is { } hero)
            {
                result.Add(hero);
            }
        }

        return result;
    }

    /// <summary>
    /// The teams with at least one member among the heroes the three drop-downs keep, in file order. With the heal
    /// drop-down on index 0 there is no heal condition.
    /// </summary>
    public List<List<int>> Filter(int targetNumber, int healNumber, int effect)
    {
        if (targetNumberConfig is null || healNumberConfig is null)
        {
            return new List<List<int>>();
        }

        var n = HeroSelectionModel.ByIndex(targetNumberConfig, targetNumber, tables.exceptionList);
        var h = HeroSelectionModel.ByIndex(healNumberConfig, healNumber, tables.exceptionList);
        var e = GetHeroListByEffect(effect);
        var baseList = healNumber != 0 && h.Count < n.Count ? h : n;
        if (e.Count < baseList.Count)
        {
            baseList = e;
        }

        var inN = n.Select(x => x.heroId).ToHashSet();
        var inH = h.Select(x => x.heroId).ToHashSet();
        var inE = e.Select(x => x.heroId).ToHashSet();
        var kept = baseList.Where(x => inN.Contains(x.heroId) && inE.Contains(x.heroId) && (healNumber == 0 || inH.Contains(x.heroId)))
            .Select(x => x.heroId).ToHashSet();
        return teamList.Where(team => team.Any(kept.Contains)).ToList();
    }

    /// <summary>The first of keys "1" to "5" whose list holds the hero; −1 when none does.</summary>
    public static int GetNumberByHeroId(FilterConfig config, int heroId)
    {
        for (int key = 1; key <= 5; key++)
        {
            if (config[key.ToString(CultureInfo.InvariantCulture)]?.Exists(h => h.heroId == heroId) == true)
            {
                return key;
            }
        }

        return -1;
    }

    /// <summary>Names of the effect groups holding the hero, in group order, joined by "-"; "NONE" when none.</summary>
    public string GetEffectNameByHeroId(int heroId)
    {
        var names = new List<string>();
        for (int i = 0; i < tables.effectHeroIdList.Count; i++)
        {
            if (tables.effectHeroIdList[i].Contains(heroId))
            {
                names.Add(tables.effectNameOptions[i + 1]);
            }
        }

        return names.Count == 0 ? "NONE" : string.Join("-", names);
    }

    /// <summary>The letter of the first tier (1 to 7) listing the hero; "NONE" when none does.</summary>
    public string GetTierByHeroId(int heroId)
    {
        for (int tier = 1; tier <= 7; tier++)
        {
            if (tables.tierConfigDict.TryGetValue(tier, out var ids) && ids.Contains(heroId))
            {
                return tierOption[tier - 1];
            }
        }

        return "NONE";
    }

    /// <summary>The five texts of a member slot: id, target number, heal number, effect groups, tier.</summary>
    public string[] MemberTexts(int heroId) =>
    [
        heroId.ToString(CultureInfo.InvariantCulture),
        GetNumberByHeroId(targetNumberConfig!, heroId).ToString(CultureInfo.InvariantCulture),
        GetNumberByHeroId(healNumberConfig!, heroId).ToString(CultureInfo.InvariantCulture),
        GetEffectNameByHeroId(heroId),
        GetTierByHeroId(heroId),
    ];

    /// <summary>The team's ids joined by " - ".</summary>
    public static string TeamText(List<int> team) => string.Join(" - ", team);
}
