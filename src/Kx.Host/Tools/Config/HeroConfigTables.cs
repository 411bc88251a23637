using System.Globalization;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// The CSV tables that hero selection and team info share: effects, effect groups, tiers and hidden heroes.
/// Lines come from <see cref="Utility.ReadLines"/>; fields are split at every comma. A key field that is not
/// an integer (or a repeated effect id) throws <see cref="ToolLoadException"/> and leaves what was read.
/// In strict mode (team info) effect lines are not trimmed and any non-numeric id in the effect files is an error;
/// otherwise (hero selection) non-numeric hero and effect ids after the key are skipped.
/// </summary>
public sealed class HeroConfigTables(bool strict)
{
    /// <summary>Effect id → hero ids.</summary>
    public Dictionary<int, List<int>> effectConfigDict = new();
    /// <summary>Tier number (1 = F … 7 = S) → hero ids.</summary>
    public Dictionary<int, List<int>> tierConfigDict = new();
    /// <summary>The effect drop-down's texts: "ALL", then one per effect group.</summary>
    public readonly List<string> effectNameOptions = new() { "ALL" };
    /// <summary>Effect ids of each effect group.</summary>
    public readonly List<List<int>> effectIdList = new();
    /// <summary>Hero ids of each effect group, in the groups' order.</summary>
    public readonly List<List<int>> effectHeroIdList = new();
    /// <summary>Hero ids hidden from every list.</summary>
    public readonly List<int> exceptionList = new();

    public const string EffectConfigFile = "config/effect_config.csv";
    public const string EffectFilterFile = "config/effect_filter.csv";
    public const string ExceptionFile = "config/exception_config.csv";
    public const string TierFile = "csv/hero/hero_tier.csv";

    public void ReadEffectConfigCsv(string root)
    {
        effectConfigDict = new Dictionary<int, List<int>>();
        var path = root + EffectConfigFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return;
        }

        foreach (var raw in Utility.ReadLines(text))
        {
            if (raw.Length == 0)
            {
                continue;
            }

            var fields = (strict ? raw : raw.Trim()).Split(',');
            int effectId = Key(fields[0], path);
            var heroes = new List<int>();
            for (int i = 2; i < fields.Length; i++)
            {
                AddId(heroes, fields[i], path);
            }

            if (!effectConfigDict.TryAdd(effectId, heroes))
            {
                throw new ToolLoadException($"{path}: effect id {effectId} occurs twice");
            }
        }
    }

    public void ReadEffectFilterConfig(string root)
    {
        effectNameOptions.Clear();
        effectNameOptions.Add("ALL");
        effectIdList.Clear();
        effectHeroIdList.Clear();
        var path = root + EffectFilterFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return;
        }

        foreach (var line in Utility.ReadLines(text))
        {
            var fields = line.Split(',');
            var ids = new List<int>();
            for (int i = 1; i < fields.Length; i++)
            {
                AddId(ids, fields[i], path);
            }

            var heroes = new List<int>();
            foreach (var id in ids)
            {
                if (effectConfigDict.TryGetValue(id, out var list))
                {
                    heroes.AddRange(list);
                }
            }

            effectNameOptions.Add(fields[0]);
            effectIdList.Add(ids);
            effectHeroIdList.Add(heroes);
        }
    }

    public void ReadTierConfig(string ostraUrl)
    {
        tierConfigDict = new Dictionary<int, List<int>>();
        var path = ostraUrl + TierFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return;
        }

        var lines = Utility.ReadLines(text);
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].Split(',');
            int heroId = Key(fields[0], path);
            int tier = Key(fields.Length > 1 ? fields[1] : "", path);
            if (!tierConfigDict.TryGetValue(tier, out var list))
            {
                tierConfigDict[tier] = list = new List<int>();
            }

            list.Add(heroId);
        }
    }

    public void ReadExceptionConfig(string root)
    {
        var path = root + ExceptionFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return;
        }

        exceptionList.Clear();
        foreach (var line in Utility.ReadLines(text))
        {
            if (line.Length > 0)
            {
                exceptionList.Add(Key(line, path));
            }
        }
    }

    private void AddId(List<int> into, string field, string path)
    {
        if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            into.Add(id);
        }
        else if (strict)
        {
            throw new ToolLoadException($"{path}: '{field}' is not an id");
        }
    }

    private static int Key(string field, string path) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new ToolLoadException($"{path}: '{field}' is not an integer");
}
