using System.Globalization;
using System.Text;
using Kx.Engine;
using Kx.Engine.Ui;

namespace Kx.Host;

/// <summary>
/// One side of the formation panel: the shape drop-down, the slot widgets of the front and back rows, the list of
/// the side's selected heroes, and the side's formations, selection, groups and summoners. Shape a-b has a slots
/// in the front row and b in the back row; the drop-down index is the formation number − 1.
/// </summary>
public sealed class Formation : Behaviour
{
    public static readonly string[] option = { "4-1", "1-4", "3-2", "2-3", "1-0", "0-1" };

    public Dropdown? dropFormation { get; set; }
    /// <summary>The hero list area; its cells come from <see cref="cell"/> through the pool "ui_analytics".</summary>
    public SceneObject? content { get; set; }
    public List<SceneObject> frontList { get; set; } = new();
    public List<SceneObject> backList { get; set; } = new();
    public SceneTemplate? cell { get; set; }

    /// <summary>Runs after the shape changes; the controller sets it.</summary>
    public Action onChangeFormation = () => { };
    public List<SummonerData> summonerList = new();
    public List<List<FormationController.HeroInfo>> formation = new();
    public List<HeroSelectedData> heroList = new();
    /// <summary>Group id → the selection's records of that group, in selection order.</summary>
    public Dictionary<int, List<HeroSelectedData>> heroGroupDict = new();
    /// <summary>The panel's generator, shared with the controller.</summary>
    internal Random random = new();

    public int CurrentFormation => dropFormation?.value ?? 0;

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

    protected override void OnCreate()
    {
        if (dropFormation is null)
        {
            return;
        }

        dropFormation.ClearOptions();
        dropFormation.AddOptions(option.ToList());
        dropFormation.onValueChanged.AddListener(_ =>
        {
            UpdateFormation();
            onChangeFormation();
        });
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
        UpdateFormation();
        UpdateHeroList();
    }

    /// <summary>Shows the current shape: the last a front widgets and the last b back widgets, numbered from the last one
    /// backwards.</summary>
    public void UpdateFormation()
    {
        if (formation.Count == 0)
        {
            return;
        }

        var shape = option[CurrentFormation].Split('-');
        int front = int.Parse(shape[0], CultureInfo.InvariantCulture), back = int.Parse(shape[1], CultureInfo.InvariantCulture);
        var slots = formation[CurrentFormation];
        ShowRow(frontList, front, 0, slots);
        ShowRow(backList, back, front, slots);
    }

    private static void ShowRow(List<SceneObject> widgets, int shown, int firstSlot, List<FormationController.HeroInfo> slots)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            int fromEnd = widgets.Count - 1 - i;
            bool active = fromEnd < shown;
            widgets[i].SetActive(active);
            if (!active || firstSlot + fromEnd >= slots.Count)
            {
                continue;
            }

            var s = slots[firstSlot + fromEnd];
            if (widgets[i].GetInChildren<Text>() is { } text)
            {
                text.text = string.Create(CultureInfo.InvariantCulture,
                    $"slot {s.slotId}: {s.heroId}\n{s.level.x}-{s.level.y} || {s.star.x}-{s.star.y}");
            }
        }
    }

    /// <summary>One pooled cell per selected record, showing its hero id.</summary>
    public void UpdateHeroList()
    {
        if (heroList.Count == 0 || content is null || cell is null)
        {
            return;
        }

        ToolCells.ReturnAll(content.transform);
        foreach (var hero in heroList)
        {
            ToolCells.Spawn(cell, content.transform, hero.heroId.ToString(CultureInfo.InvariantCulture), () => { });
        }
    }

    /// <summary>The summoner text of a uniformly drawn summoner row; an empty list throws.</summary>
    public string RandomSummoner()
    {
        if (summonerList.Count == 0)
        {
            throw new InvalidOperationException("no summoner row to draw from");
        }

        return summonerList[random.Next(0, summonerList.Count)].GetSummoner();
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
            int star = random.Next(starRange.x, starRange.y + 1);
            int level = random.Next(levelRange.x, levelRange.y + 1);
            var items = FormationController.GetItems(hero, itemList, random);
            sb.Append(inv, $"\n,,{teamId},{hero.heroId},{(slot.isFront ? "True" : "False")},{slot.position},{star},{level},");
            sb.Append(inv, $"{items[0]},{items[1]},{items[2]},{items[3]},{items[4]},{items[5]},,,,,FALSE,{slot.bossId}");
        }
    }
}
