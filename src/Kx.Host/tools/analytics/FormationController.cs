using System.Globalization;
using Kx.Engine;
using Kx.Engine.Ui;

namespace Kx.Host;

/// <summary>
/// The formation panel of the balancing tools. For each side it combines the formation config, the side's hero
/// selection, the summoners and the items into candidate teams, narrows them by hero linking and companion buffs,
/// and generates battle descriptions into "battle_generated/" (JSON arrays of team blocks, <see cref="merger"/>
/// per file), which <see cref="SetDataBattle"/> copies into "config/battle/". Every random draw comes from the
/// panel's one generator (<see cref="Reseed"/> fixes it). Shown: rereads its files; hidden: running generators end.
/// </summary>
public sealed partial class FormationController : Behaviour
{
    /// <summary>Team blocks per output file.</summary>
    public const int merger = 200;
    public const string default_summoner = "0,,,3,10,-1,-1,-1,-1,-1,-1,3,3,3,3,TRUE,-1";
    public const string GeneratedFolder = "battle_generated/";
    public const string BattleFolder = "config/battle/";

    public Formation? attacker, defender;
    public Dropdown? dropAttackerLinking, dropAttackerCompanion, dropDefenderLinking, dropDefenderCompanion;
    public Text? textAttacker, textDefender, textTotalBattle, textGenBattle, textTime, textTotalTime;
    /// <summary>One selected hero per team.</summary>
    public Toggle? tgSolo;
    /// <summary>A randomly drawn summoner per team instead of one team per summoner row.</summary>
    public Toggle? tgRandom;
    public Toggle? tgUseAttackerSummoner, tgUseDefenderSummoner;
    public Button? btnSetHeroBattle, btnGenBattle, btnClearFolderGen, btnSetDataBattle;

    public List<List<HeroInfo>> attackerInfo = new(), defenderInfo = new();
    public List<HeroSelectedData> selectedAttacker = new(), selectedDefender = new();
    public List<long> attackerDataBattleList = new(), defenderDataBattleList = new();
    public readonly List<List<HeroSelectedData>> attackerBattleList = new(), defenderBattleList = new();
    public readonly OrderedDictionary<int, List<int>> attackerLinkingDict = new(), defenderLinkingDict = new();
    public readonly OrderedDictionary<int, List<int>> attackerCompanionDict = new(), defenderCompanionDict = new();
    public readonly List<Linking> linkingList = new();
    public readonly List<Companion> companionList = new();
    public readonly List<int> attackerLinkingDropList = new(), attackerCompanionDropList = new();
    public readonly List<int> defenderLinkingDropList = new(), defenderCompanionDropList = new();
    public readonly List<int> attackerBattleShowList = new(), defenderBattleShowList = new();
    /// <summary>Item rows, six item ids each, row 1 first.</summary>
    public readonly List<int[]> itemList = new();

    private Random random = new();

    /// <summary>Restarts the panel's generator from a seed, so a run repeats exactly.</summary>
    public void Reseed(int seed)
    {
        random = new Random(seed);
        ShareRandom();
    }

    private void ShareRandom()
    {
        if (attacker is not null)
        {
            attacker.random = random;
        }

        if (defender is not null)
        {
            defender.random = random;
        }
    }

    protected override void OnCreate()
    {
        ShareRandom();
        btnSetHeroBattle?.onClick.AddListener(SetHeroBattle);
        btnGenBattle?.onClick.AddListener(GenBattle);
        btnClearFolderGen?.onClick.AddListener(ClearFolderGen);
        btnSetDataBattle?.onClick.AddListener(SetDataBattle);
        dropAttackerLinking?.onValueChanged.AddListener(_ => OnChangeDropDown(0));
        dropAttackerCompanion?.onValueChanged.AddListener(_ => OnChangeDropDown(0));
        tgUseAttackerSummoner?.onValueChanged.AddListener(_ => OnChangeDropDown(0));
        dropDefenderLinking?.onValueChanged.AddListener(_ => OnChangeDropDown(1));
        dropDefenderCompanion?.onValueChanged.AddListener(_ => OnChangeDropDown(1));
        tgUseDefenderSummoner?.onValueChanged.AddListener(_ => OnChangeDropDown(1));
        tgSolo?.onValueChanged.AddListener(_ => RecountBoth());
        tgRandom?.onValueChanged.AddListener(_ => RecountBoth());
    }

    private void RecountBoth()
    {
        OnChangeDropDown(0);
        OnChangeDropDown(1);
    }

    protected override void OnEnable()
    {
        try { Show(); }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error("formation panel: " + ex.Message);
        }
    }

    /// <summary>Rereads linkings, companions, formations, selections, summoners and items; sets tgSolo, the counts and the time
    /// texts.</summary>
    private void Show()
    {
        ReadLinkingBuff();
        ReadCompanionBuff();
        attackerInfo = ReadFormationCsv(Utility.ROOT_ANALYTIC + "config/formation_attacker_config.csv");
        defenderInfo = ReadFormationCsv(Utility.ROOT_ANALYTIC + "config/formation_defender_config.csv");
        selectedAttacker = ReadHeroList(Utility.ROOT_ANALYTIC + "config/selected_attacker_config.csv");
        selectedDefender = ReadHeroList(Utility.ROOT_ANALYTIC + "config/selected_defender_config.csv");
        Side(0).SetData(attackerInfo, selectedAttacker);
        Side(1).SetData(defenderInfo, selectedDefender);
        Side(0).onChangeFormation = SetHeroBattle;
        Side(1).onChangeFormation = SetHeroBattle;
        ReadSummonerCsv();
        ReadItemCsv();
        if (tgSolo is not null)
        {
            tgSolo.isOn = Side(0).NumberSlotRandom + Side(1).NumberSlotRandom > 9;
        }
        // The toggle stays silent while the panel is first built, so the counts are refreshed here.
        RecountBoth();
        PredictTime(0, TotalBattle / 40);
    }

    private Formation Side(int id) => (id == 0 ? attacker : defender)
        ?? throw new InvalidOperationException("the formation panel lacks its side panels");

    /// <summary>The side's summoner list length when its summoner toggle is on and tgRandom off; otherwise 1.</summary>
    public int SummonerFactor(int id) => UsesSummoner(id) && tgRandom?.isOn != true ? Side(id).summonerList.Count : 1;

    private bool UsesSummoner(int id) => (id == 0 ? tgUseAttackerSummoner : tgUseDefenderSummoner)?.isOn == true;

    /// <summary>Empties "battle_generated/".</summary>
    public void ClearFolderGen() => GameUtils.SafeClearDir(Utility.ROOT_ANALYTIC + GeneratedFolder);

    /// <summary>Replaces "config/battle/" with the "*.json" files of "battle_generated/".</summary>
    public void SetDataBattle()
    {
        GameUtils.SafeClearDir(Utility.ROOT_ANALYTIC + BattleFolder);
        var from = Utility.ROOT_ANALYTIC + GeneratedFolder;
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*.json"))
        {
            GameUtils.SafeCopyFile(file, Utility.ROOT_ANALYTIC + BattleFolder + Path.GetFileName(file));
        }
    }

    /// <summary>Shows both times in whole seconds, rounded up.</summary>
    public void PredictTime(double time, double totalTime)
    {
        if (textTime is not null)
        {
            textTime.text = Math.Ceiling(time).ToString(CultureInfo.InvariantCulture) + "s";
        }

        if (textTotalTime is not null)
        {
            textTotalTime.text = Math.Ceiling(totalTime).ToString(CultureInfo.InvariantCulture) + "s";
        }
    }

    /// <summary>
    /// One digit of <paramref name="number"/> (above 0), drawn uniformly among its decimal digits, leading zeros
    /// not counted.
    /// </summary>
    public static int RandomValue(int number, Random random)
    {
        if (number <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "a digit can only be drawn from a number above 0");
        }

        int digits = 0;
        for (int n = number; n > 0; n /= 10)
        {
            digits++;
        }

        int pick = random.Next(0, digits);
        for (int i = 0; i < pick; i++)
        {
            number /= 10;
        }

        return number % 10;
    }

    private static readonly int[] NoItems = { -1, -1, -1, -1, -1, -1 };

    /// <summary>
    /// The six item ids of a hero: none without an items text, a drawn row for "random", else a row named by one
    /// drawn digit of the text (rows from 1). A digit 0, a row beyond the list or "random" over no rows throws.
    /// </summary>
    public static int[] GetItems(HeroSelectedData hero, List<int[]> itemList, Random random)
    {
        if (string.IsNullOrEmpty(hero.items))
        {
            return NoItems;
        }

        if (hero.items == "random")
        {
            if (itemList.Count == 0)
            {
                throw new InvalidOperationException("items \"random\" with no item rows");
            }

            return itemList[random.Next(0, itemList.Count)];
        }
        int row = RandomValue(SummonerData.Number(hero.items), random);
        if (row < 1 || row > itemList.Count)
        {
            throw new InvalidOperationException($"item row {row} does not exist (items {hero.items}, {itemList.Count} rows)");
        }

        return itemList[row - 1];
    }
}
