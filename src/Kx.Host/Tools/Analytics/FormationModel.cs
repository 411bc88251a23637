using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// What the formation panel knows and does without its widgets: both sides' formations, selections and
/// summoners, the linkings, companions and items, the candidate teams with their filter maps and show lists, the
/// counts, and the two generators that write battle descriptions. The panel's choices (shapes, filters, toggles)
/// are plain fields here, set by the panel from its widgets or by the headless command from its arguments. Every
/// random draw comes from one generator (<see cref="Reseed"/> fixes it).
/// </summary>
public sealed partial class FormationModel
{
    /// <summary>Team blocks per output file.</summary>
    public const int merger = 200;
    public const string default_summoner = "0,,,3,10,-1,-1,-1,-1,-1,-1,3,3,3,3,TRUE,-1";
    public const string GeneratedFolder = "battle_generated/";
    public const string BattleFolder = "config/battle/";

    public readonly FormationSideModel attacker = new(), defender = new();
    public List<List<FormationController.HeroInfo>> attackerInfo = new(), defenderInfo = new();
    public List<HeroSelectedData> selectedAttacker = new(), selectedDefender = new();
    public List<long> attackerDataBattleList = new(), defenderDataBattleList = new();
    public readonly List<List<HeroSelectedData>> attackerBattleList = new(), defenderBattleList = new();
    public readonly OrderedDictionary<int, List<int>> attackerLinkingDict = new(), defenderLinkingDict = new();
    public readonly OrderedDictionary<int, List<int>> attackerCompanionDict = new(), defenderCompanionDict = new();
    public readonly List<FormationController.Linking> linkingList = new();
    public readonly List<FormationController.Companion> companionList = new();
    public readonly List<int> attackerLinkingDropList = new(), attackerCompanionDropList = new();
    public readonly List<int> defenderLinkingDropList = new(), defenderCompanionDropList = new();
    /// <summary>The filter drop-downs' texts, option 0 "ALL" first, in the order of the id lists above.</summary>
    public readonly List<string> AttackerLinkingNames = new(), AttackerCompanionNames = new();
    public readonly List<string> DefenderLinkingNames = new(), DefenderCompanionNames = new();
    public readonly List<int> attackerBattleShowList = new(), defenderBattleShowList = new();
    /// <summary>Item rows, six item ids each, row 1 first.</summary>
    public readonly List<int[]> itemList = new();

    /// <summary>One selected hero per team.</summary>
    public bool Solo;
    /// <summary>A randomly drawn summoner per team instead of one team per summoner row.</summary>
    public bool RandomSummoner;
    public bool UseAttackerSummoner, UseDefenderSummoner;
    /// <summary>The chosen option of each filter drop-down (0 is "ALL").</summary>
    public int AttackerLinking, AttackerCompanion, DefenderLinking, DefenderCompanion;

    /// <summary>The last counts: "Attacker({0})", "Defender({0})" and "Total Battle: {0}".</summary>
    public long AttackerCount, DefenderCount, TotalCount;

    private Random random = new();

    public FormationModel() => ShareRandom();

    /// <summary>Restarts the generator from a seed, so a run repeats exactly.</summary>
    public void Reseed(int seed)
    {
        random = new Random(seed);
        ShareRandom();
    }

    private void ShareRandom()
    {
        attacker.Rng = random;
        defender.Rng = random;
    }

    public FormationSideModel Side(int id) => id == 0 ? attacker : defender;

    /// <summary>The side's summoner list length when it uses summoners and <see cref="RandomSummoner"/> is off; otherwise 1.</summary>
    public int SummonerFactor(int id) => UsesSummoner(id) && !RandomSummoner ? Side(id).summonerList.Count : 1;

    private bool UsesSummoner(int id) => id == 0 ? UseAttackerSummoner : UseDefenderSummoner;

    /// <summary>Empties "battle_generated/" under <paramref name="root"/>.</summary>
    public static void ClearFolderGen(string root) => GameUtils.SafeClearDir(root + GeneratedFolder);

    /// <summary>Replaces "config/battle/" with the "*.json" files of "battle_generated/"; returns the files copied.</summary>
    public static int SetDataBattle(string root)
    {
        GameUtils.SafeClearDir(root + BattleFolder);
        var from = root + GeneratedFolder;
        if (!Directory.Exists(from))
        {
            return 0;
        }

        int copied = 0;
        foreach (var file in Directory.GetFiles(from, "*.json"))
        {
            if (GameUtils.SafeCopyFile(file, root + BattleFolder + Path.GetFileName(file)))
            {
                copied++;
            }
        }
        return copied;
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
