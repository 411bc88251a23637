using System.Globalization;
using System.Text;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// One side of the formation tool without its widgets: the side's formations, selection, groups and summoners, the
/// chosen shape, and the team blocks it writes. Shape a-b has a slots in the front row and b in the back row; the
/// shape index is the formation number − 1.
/// </summary>
public sealed class FormationSideModel
{
    public static readonly string[] option = { "4-1", "1-4", "3-2", "2-3", "1-0", "0-1" };

    public List<SummonerData> summonerList = new();
    public List<List<FormationController.HeroInfo>> formation = new();
    public List<HeroSelectedData> heroList = new();
    /// <summary>Group id → the selection's records of that group, in selection order.</summary>
    public Dictionary<int, List<HeroSelectedData>> heroGroupDict = new();
    /// <summary>The tool's generator, shared by both sides and the candidate builder.</summary>
    internal Random Rng = new();

    /// <summary>The chosen shape (the drop-down index on the panel).</summary>
    public int CurrentFormation { get; set; }

    /// <summary>The "random" slots of the current formation; 0 when it has none or does not exist.</summary>
    public int NumberSlotRandom
    {
        get
        {
            if (CurrentFormation >= formation.Count)
            {
                return 0;
            }

            int n = 0;
            foreach (var slot in formation[CurrentFormation])
            {
                if (slot.heroId == "random")
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// The slot codes of the current formation in slot order: "random" 0, "none" −1, else the number. A missing
    /// formation or a slot without a code throws.
    /// </summary>
    public int[] GetHeroSlotId()
    {
        var slots = formation[CurrentFormation];
        var codes = new int[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            codes[i] = slots[i].heroId switch
            {
                "random" => 0,
                "none" => -1,
                null => throw new InvalidOperationException($"formation {CurrentFormation + 1} slot {i + 1} has no code"),
                var text => SummonerData.Number(text),
            };
        }
        return codes;
    }

    /// <summary>Stores the formations and the selection and rebuilds the group map.</summary>
    public void SetData(List<List<FormationController.HeroInfo>> formation, List<HeroSelectedData> heroList)
    {
        this.formation = formation;
        this.heroList = heroList;
        heroGroupDict = new Dictionary<int, List<HeroSelectedData>>();
        foreach (var hero in heroList)
        {
            if (!heroGroupDict.TryGetValue(hero.groupId, out var group))
            {
                heroGroupDict[hero.groupId] = group = new List<HeroSelectedData>();
            }

            group.Add(hero);
        }
    }

    /// <summary>The summoner text of a uniformly drawn summoner row; an empty list throws.</summary>
    public string RandomSummoner()
    {
        if (summonerList.Count == 0)
        {
            throw new InvalidOperationException("no summoner row to draw from");
        }

        return summonerList[Rng.Next(0, summonerList.Count)].GetSummoner();
    }

    /// <summary>The team block of a team: the summoner line, then one hero line per slot whose hero id is above 0.</summary>
    public string GenFormation(List<HeroSelectedData> heroList, int teamId, string summoner, List<int[]> itemList)
    {
        var sb = new StringBuilder();
        GenFormation(sb, heroList, teamId, summoner, itemList);
        return sb.ToString();
    }

    internal void GenFormation(StringBuilder sb, List<HeroSelectedData> heroList, int teamId, string summoner, List<int[]> itemList)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"\n9999,{CurrentFormation + 1},{teamId},{summoner}");
        var slots = formation[CurrentFormation];
        for (int k = 0; k < heroList.Count; k++)
        {
            var hero = heroList[k];
            if (hero.heroId <= 0)
            {
                continue;
            }

            var slot = slots[k];
            var starRange = hero.star is { x: 0, y: 0 } ? slot.star : hero.star;
            var levelRange = hero.level is { x: 0, y: 0 } ? slot.level : hero.level;
            int star = Rng.Next(starRange.x, starRange.y + 1);
            int level = Rng.Next(levelRange.x, levelRange.y + 1);
            var items = FormationModel.GetItems(hero, itemList, Rng);
            sb.Append(inv, $"\n,,{teamId},{hero.heroId},{(slot.isFront ? "True" : "False")},{slot.position},{star},{level},");
            sb.Append(inv, $"{items[0]},{items[1]},{items[2]},{items[3]},{items[4]},{items[5]},,,,,FALSE,{slot.bossId}");
        }
    }
}
