using System.Globalization;
using Kx.Engine.Platform;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationModel
{
    /// <summary>Selection entries a packed filling can name: one byte per random slot.</summary>
    public const int MaxSelection = 255;

    /// <summary>
    /// Rebuilds both sides' candidate teams, their linking and companion maps and drop-down options, then
    /// recounts. With <see cref="Solo"/> on it only recounts. A failure is logged and returns false; the data lists
    /// stay as they were when the fillings fail.
    /// </summary>
    public bool SetHeroBattle()
    {
        try
        {
            if (!Solo)
            {
                var attackerData = DataList(attacker);
                var defenderData = DataList(defender);
                attackerDataBattleList = attackerData;
                defenderDataBattleList = defenderData;
                FillBattleList(attacker, attackerBattleList, attackerDataBattleList);
                FillBattleList(defender, defenderBattleList, defenderDataBattleList);
                FilterAndDrop(attackerBattleList, linkingList, attackerLinkingDict, 2, AttackerLinkingNames, attackerLinkingDropList);
                FilterAndDrop(defenderBattleList, linkingList, defenderLinkingDict, 2, DefenderLinkingNames, defenderLinkingDropList);
                FilterAndDrop(attackerBattleList, companionList, attackerCompanionDict, 1, AttackerCompanionNames,
                    attackerCompanionDropList);
                FilterAndDrop(defenderBattleList, companionList, defenderCompanionDict, 1, DefenderCompanionNames,
                    defenderCompanionDropList);
            }
            OnChangeDropDown(0);
            OnChangeDropDown(1);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or
            IndexOutOfRangeException or KeyNotFoundException)
        {
            Log.Error("SetHeroBattle: " + ex.Message);
            return false;
        }
    }

    /// <summary>Every ordered choice of r different selection entries (1 … n), packed one byte per random slot.</summary>
    private static List<long> DataList(FormationSideModel side)
    {
        int n = side.heroList.Count;
        if (n > MaxSelection)
        {
            throw new ArgumentException($"a selection holds at most {MaxSelection} heroes, this one {n}");
        }

        var values = new long[n];
        for (int i = 0; i < n; i++)
        {
            values[i] = i + 1;
        }

        return Utility.VariateLong(values, side.NumberSlotRandom);
    }

    /// <summary>
    /// One side's candidates: per filling, a base team (fixed codes as new records, random slots from the
    /// selection), expanded by every group mix, or passed through <see cref="RandomSlot"/> when there are no group
    /// slots. Without any filling one base team is built slot by slot.
    /// </summary>
    private static void FillBattleList(FormationSideModel side, List<List<HeroSelectedData>> battleList, List<long> dataList)
    {
        battleList.Clear();
        var codes = side.GetHeroSlotId();
        var groupSlots = new List<int>();
        var groupLengths = new List<int>();
        for (int s = 0; s < codes.Length; s++)
        {
            if (codes[s] < 9001 || codes[s] > 9999)
            {
                continue;
            }

            int group = codes[s] % 1000;
            if (!side.heroGroupDict.TryGetValue(group, out var members))
            {
                Log.Error("group id is not exist: " + group);
                return;
            }
            groupSlots.Add(s);
            groupLengths.Add(members.Count);
        }
        var mixes = GetGroupMix(groupLengths);
        var random = side.Rng;
        foreach (var packed in dataList)
        {
            var team = new List<HeroSelectedData>(codes.Length);
            long rest = packed;
            for (int s = 0; s < codes.Length; s++)
            {
                if (codes[s] != 0)
                {
                    team.Add(new HeroSelectedData { heroId = codes[s] });
                }
                else
                {
                    team.Add(side.heroList[(int)(rest & 0xFF) - 1]);
                    rest >>= 8;
                }
            }
            Expand(team, codes, groupSlots, mixes, side, battleList, random);
        }
        if (battleList.Count > 0)
        {
            return;
        }

        var single = new List<HeroSelectedData>(codes.Length);
        foreach (var code in codes)
        {
            single.Add(RandomSlot(code, single, side.heroGroupDict, random) ?? new HeroSelectedData { heroId = code });
        }

        Expand(single, codes, groupSlots, mixes, side, battleList, random);
    }

    private static void Expand(List<HeroSelectedData> team, int[] codes, List<int> groupSlots, List<int[]> mixes, FormationSideModel side,
        List<List<HeroSelectedData>> battleList, Random random)
    {
        if (mixes.Count == 0)
        {
            for (int s = 0; s < codes.Length; s++)
            {
                if (RandomSlot(codes[s], team, side.heroGroupDict, random) is { } drawn)
                {
                    team[s] = drawn;
                }
            }

            battleList.Add(team);
            return;
        }
        foreach (var mix in mixes)
        {
            var copy = new List<HeroSelectedData>(team);
            for (int s = 0, g = 0; s < codes.Length; s++)
            {
                if (g < groupSlots.Count && groupSlots[g] == s)
                {
                    copy[s] = side.heroGroupDict[codes[s] % 1000][mix[g++]];
                }
                else if (RandomSlot(codes[s], copy, side.heroGroupDict, random) is { } drawn)
                {
                    copy[s] = drawn;
                }
            }
            battleList.Add(copy);
        }
    }

    /// <summary>
    /// A copy slot (1 to 5555) gives the record of the slot named by one drawn digit; 8001 to 8999 a drawn member
    /// of group (code mod 1000); anything else nothing. A digit 0, a slot not built yet or a missing group throws.
    /// </summary>
    public static HeroSelectedData? RandomSlot(int heroId, List<HeroSelectedData> heroSelectedList,
        Dictionary<int, List<HeroSelectedData>> heroGroupDict, Random random)
    {
        if (heroId >= 1 && heroId <= 5555)
        {
            int slot = RandomValue(heroId, random);
            if (slot < 1 || slot > heroSelectedList.Count)
            {
                throw new InvalidOperationException($"copy slot {heroId} drew slot {slot}, which does not exist");
            }

            return heroSelectedList[slot - 1];
        }
        if (heroId >= 8001 && heroId <= 8999)
        {
            if (!heroGroupDict.TryGetValue(heroId % 1000, out var group))
            {
                throw new InvalidOperationException("group id is not exist: " + heroId % 1000);
            }

            return group[random.Next(0, group.Count)];
        }
        return null;
    }

    /// <summary>Every choice of one member index per group slot, the first slot varying slowest; none without group slots.</summary>
    public static List<int[]> GetGroupMix(List<int> groupLengthList)
    {
        var groupMix = new List<int[]>();
        if (groupLengthList.Count > 0)
        {
            InnerGetGroupMix(0, groupMix, new int[groupLengthList.Count], groupLengthList);
        }

        return groupMix;
    }

    private static void InnerGetGroupMix(int index, List<int[]> groupMix, int[] groupStartList, List<int> groupLengthList)
    {
        if (index == groupLengthList.Count)
        {
            groupMix.Add((int[])groupStartList.Clone());
            return;
        }
        for (int i = 0; i < groupLengthList[index]; i++)
        {
            groupStartList[index] = i;
            InnerGetGroupMix(index + 1, groupMix, groupStartList, groupLengthList);
        }
    }

    /// <summary>
    /// Lists each candidate under the filters it matches (at most <paramref name="perCandidate"/>, in list order),
    /// then lists the drop-down options: "ALL" and the names of the filters that got candidates, in first-match order.
    /// </summary>
    private static void FilterAndDrop<T>(List<List<HeroSelectedData>> battleList, List<T> filters, OrderedDictionary<int, List<int>> map,
        int perCandidate, List<string> names, List<int> dropIds)
    {
        map.Clear();
        for (int c = 0; c < battleList.Count; c++)
        {
            int matched = 0;
            foreach (var filter in filters)
            {
                if (!Matches(filter, battleList[c]))
                {
                    continue;
                }

                int id = FilterId(filter);
                if (!map.TryGetValue(id, out var list))
                {
                    map.Add(id, list = new List<int>());
                }

                list.Add(c);
                if (++matched == perCandidate)
                {
                    break;
                }
            }
        }
        dropIds.Clear();
        dropIds.Add(0);
        names.Clear();
        names.Add("ALL");
        foreach (var id in map.Keys)
        {
            dropIds.Add(id);
            names.Add(FilterName(filters, id));
        }
    }

    private static bool Matches<T>(T filter, List<HeroSelectedData> team) => filter switch
    {
        FormationController.Linking l => l.IsValid(team),
        FormationController.Companion c => c.IsValid(team),
        _ => false,
    };

    private static int FilterId<T>(T filter) =>
        filter is FormationController.Linking l ? l.id : filter is FormationController.Companion c ? c.id : 0;

    /// <summary>The name of the first filter with that id.</summary>
    private static string FilterName<T>(List<T> filters, int id)
    {
        foreach (var f in filters)
        {
            if (FilterId(f) == id)
            {
                return f is FormationController.Linking l ? l.name : (f as FormationController.Companion)!.name;
            }
        }

        return id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rebuilds the show list of side <paramref name="id"/> (0 attacker, 1 defender) and the counts.</summary>
    public void OnChangeDropDown(int id)
    {
        if (Solo)
        {
            AttackerCount = (long)SummonerFactor(0) * attacker.NumberSlotRandom * attacker.heroList.Count;
            DefenderCount = (long)SummonerFactor(1) * defender.NumberSlotRandom * defender.heroList.Count;
            TotalCount = AttackerCount * DefenderCount;
            return;
        }
        var (show, battles, linking, linkIds, linkMap, companion, compIds, compMap) = id == 0
            ? (attackerBattleShowList, attackerBattleList, AttackerLinking, attackerLinkingDropList, attackerLinkingDict, AttackerCompanion,
                attackerCompanionDropList, attackerCompanionDict)
            : (defenderBattleShowList, defenderBattleList, DefenderLinking, defenderLinkingDropList, defenderLinkingDict, DefenderCompanion,
                defenderCompanionDropList, defenderCompanionDict);
        show.Clear();
        if (linking == 0 && companion == 0)
        {
            for (int i = 0; i < battles.Count; i++)
            {
                show.Add(i);
            }
        }
        else if (linking == 0)
        {
            show.AddRange(compMap[compIds[companion]]);
        }
        else if (companion == 0)
        {
            show.AddRange(linkMap[linkIds[linking]]);
        }

        if (id == 0)
        {
            AttackerCount = (long)SummonerFactor(0) * show.Count;
        }
        else
        {
            DefenderCount = (long)SummonerFactor(1) * show.Count;
        }

        TotalCount = TotalBattle;
    }

    /// <summary>Both summoner factors times both show list lengths (64-bit: two full sides with summoners pass 2^31).</summary>
    public long TotalBattle => (long)SummonerFactor(0) * SummonerFactor(1) * attackerBattleShowList.Count * defenderBattleShowList.Count;
}
