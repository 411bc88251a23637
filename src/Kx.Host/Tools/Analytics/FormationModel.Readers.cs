using Kx.Engine.Platform;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationModel
{
    public const string LinkingFile = "Ostra/csv/hero/hero_linking.csv";
    public const string CompanionFile = "Ostra/csv/battle/companion_buff.csv";
    public const string SummonerFile = "config/summoner_config.csv";
    public const string ItemFile = "config/item.csv";
    public const string AttackerFormationFile = "config/formation_attacker_config.csv";
    public const string DefenderFormationFile = "config/formation_defender_config.csv";
    public const string AttackerSelectionFile = "config/selected_attacker_config.csv";
    public const string DefenderSelectionFile = "config/selected_defender_config.csv";

    /// <summary>First and last line of each formation block, formation 1 ("4-1") first.</summary>
    private static readonly (int Start, int End)[] Blocks = { (2, 6), (8, 12), (14, 18), (20, 24), (26, 26), (28, 28) };

    /// <summary>
    /// What showing the panel reads: linkings and companions under <paramref name="projectRoot"/>, both
    /// formation configs and selections, the summoners and the items under <paramref name="root"/>; then
    /// <see cref="Solo"/> is set when both sides' random slots add up to more than 9.
    /// </summary>
    public void Read(string root, string projectRoot)
    {
        ReadRows(projectRoot + LinkingFile, linkingList, line => new FormationController.Linking(line));
        ReadRows(projectRoot + CompanionFile, companionList, line => new FormationController.Companion(line));
        attackerInfo = ReadFormationCsv(root + AttackerFormationFile);
        defenderInfo = ReadFormationCsv(root + DefenderFormationFile);
        selectedAttacker = ReadHeroList(root + AttackerSelectionFile);
        selectedDefender = ReadHeroList(root + DefenderSelectionFile);
        attacker.SetData(attackerInfo, selectedAttacker);
        defender.SetData(defenderInfo, selectedDefender);
        ReadSummonerCsv(root);
        ReadItemCsv(root);
        Solo = attacker.NumberSlotRandom + defender.NumberSlotRandom > 9;
    }

    private static void ReadRows<T>(string path, List<T> into, Func<string, T> parse)
    {
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            Log.Info("Check your selected file: " + path);
            return;
        }
        into.Clear();
        var lines = Utility.ReadLines(text);
        for (int i = 1; i < lines.Length; i++)
        {
            into.Add(parse(lines[i]));
        }
    }

    /// <summary>
    /// The six formations of a formation config, each its slots in order. A missing file gives none; a block past
    /// the end of the file is logged and that formation and every later one are missing.
    /// </summary>
    public static List<List<FormationController.HeroInfo>> ReadFormationCsv(string path)
    {
        var result = new List<List<FormationController.HeroInfo>>();
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return result;
        }

        var lines = Utility.ReadLines(text);
        foreach (var (start, end) in Blocks)
        {
            if (end >= lines.Length)
            {
                Log.Error($"end:{end}, Length:{lines.Length}");
                break;
            }
            var slots = new List<FormationController.HeroInfo>();
            for (int i = start; i <= end; i++)
            {
                slots.Add(new FormationController.HeroInfo(lines[i], i - start + 1));
            }

            result.Add(slots);
        }
        return result;
    }

    /// <summary>One record per line after the header; a missing file is logged and gives no records.</summary>
    public static List<HeroSelectedData> ReadHeroList(string path)
    {
        var result = new List<HeroSelectedData>();
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            Log.Info("Check your selected file: " + path);
            return result;
        }
        var lines = Utility.ReadLines(text);
        for (int i = 1; i < lines.Length; i++)
        {
            var hero = new HeroSelectedData();
            hero.Parse(lines[i]);
            result.Add(hero);
        }
        return result;
    }

    /// <summary>Summoner rows of 8 fields: side 1 to the attacker, any other to the defender. A missing file changes nothing.</summary>
    private void ReadSummonerCsv(string root)
    {
        var text = GameUtils.SafeReadAllText(root + SummonerFile);
        if (text is null)
        {
            return;
        }

        attacker.summonerList.Clear();
        defender.summonerList.Clear();
        foreach (var f in Rows(text, 8))
        {
            int teamId = SummonerData.Number(f[0]) == 1 ? 1 : 2;
            Side(teamId - 1).summonerList.Add(new SummonerData(teamId, f));
        }
    }

    /// <summary>Item rows of 7 fields (name, six item ids). A missing file changes nothing.</summary>
    private void ReadItemCsv(string root)
    {
        var text = GameUtils.SafeReadAllText(root + ItemFile);
        if (text is null)
        {
            return;
        }

        itemList.Clear();
        foreach (var f in Rows(text, 7))
        {
            var row = new int[6];
            for (int i = 0; i < 6; i++)
            {
                row[i] = SummonerData.Number(f[i + 1]);
            }

            itemList.Add(row);
        }
    }

    /// <summary>The rows after the header split at commas; a row without <paramref name="fields"/> fields is logged and skipped.</summary>
    private static IEnumerable<string[]> Rows(string text, int fields)
    {
        var lines = Utility.ReadLines(text);
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            if (f.Length == fields)
            {
                yield return f;
            }
            else
            {
                Log.Error("Summoner config is wrong format: " + lines[i]);
            }
        }
    }
}
