using System.Collections;
using System.Globalization;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Check;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The battle runner panel. It gathers the team blocks of the battle descriptions in "config/battle/" and the run
/// settings of "config/battle_config.csv" (second line: random, repeat, merger) under the tool root, and hands
/// them to the tool script "lua.client.analyticTool.AnalyticTool", which runs the battles. The script gets its own
/// environment (<see cref="lua"/>) with this panel as the global <c>battle</c>; the run button is the script's.
/// <para>When created: the environment, the global, both toggles off. Each time shown: settings, battle files,
/// the script (its module body on the first show only), <see cref="onEnablePage"/>, then the counter texts. A
/// settings or battle-file error is logged and skips the rest of that show. While the panel is active,
/// <see cref="onUpdate"/> runs every frame, so the script can spread its work over frames.</para>
/// </summary>
public sealed class RunBattleController : Behaviour
{
    public const string ConfigFile = "config/battle_config.csv";
    public const string BattleFolder = "config/battle/";

    /// <summary>Run each time the panel is shown, after the script was required; the script may replace it.</summary>
    public Action? onEnablePage = () => { };
    /// <summary>Run every frame while the panel is active; the script may replace it to work over frames.</summary>
    public Action? onUpdate;
    public Text? textRandom, textRepeat, textMerger;
    /// <summary>Battle counter, "0/{total}" when shown.</summary>
    public Text? textNumberBattle;
    /// <summary>Elapsed and estimated total time, in seconds with an "s".</summary>
    public Text? textTime, textTotalTime;
    /// <summary>The run button; the host adds no handler, the script does.</summary>
    public Button? btnRunBattle;
    public Toggle? tgLogDetail, tgContinue;
    public bool isLogDetail, isContinue;
    /// <summary>Optional: when on, a run that ends with every battle played has its record files aggregated into the two
    /// analytics reports (every group, as the analytics step writes them), whose paths are logged.</summary>
    public Toggle? tgAggregate;
    public bool isAggregate;
    /// <summary>Set by the script while a run is going (the batch command waits for it).</summary>
    public bool isRunning;
    public long random;
    /// <summary>Repeats of each attacker–defender pairing.</summary>
    public int numberRepeat;
    public int numberMerger;
    /// <summary>Attackers × defenders × <see cref="numberRepeat"/>.</summary>
    public int totalBattle;
    public readonly List<string> attackerList = new();
    public readonly List<string> defenderList = new();
    public LuaController? lua;
    private readonly RunButtonCaption runCaption = new();

    /// <summary>The tool root the script writes its results under.</summary>
    public string rootAnalytic => Utility.ROOT_ANALYTIC;
    /// <summary>The tools' script-data folder the script reads hero data from.</summary>
    public string ostraUrl => Utility.OSTRA_URL;

    protected override void OnCreate()
    {
        lua = new LuaController(this);
        lua.Init();
        lua.SetKey("battle", this);
        if (tgLogDetail is not null)
        {
            tgLogDetail.isOn = false;
            tgLogDetail.onValueChanged.AddListener(v => isLogDetail = v);
        }
        if (tgContinue is not null)
        {
            tgContinue.isOn = false;
            tgContinue.onValueChanged.AddListener(v => isContinue = v);
        }
        if (tgAggregate is not null)
        {
            tgAggregate.isOn = false;
            tgAggregate.onValueChanged.AddListener(v => isAggregate = v);
        }
    }

    protected override void OnEnable()
    {
        try
        {
            ReadBattleConfig();
            ReadAllBattle();
            BattleInputCheck.TotalBattles(attackerList.Count, defenderList.Count, numberRepeat, Utility.ROOT_ANALYTIC + ConfigFile);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            // Refused input leaves nothing to run: not the teams of the files read before the bad one, nor the last show's.
            attackerList.Clear();
            defenderList.Clear();
            totalBattle = 0;
            return;
        }
        lua!.Run();
        try { onEnablePage?.Invoke(); }
        catch (Exception ex) { Log.Error(LuaController.OstraError(ex)); }
        totalBattle = attackerList.Count * defenderList.Count * numberRepeat;
        if (totalBattle == 0)
        {
            Log.Warning($"No battles to run: {BattleFolder} gives {attackerList.Count} attacker and {defenderList.Count} "
                + $"defender team(s), repeat {numberRepeat}. Generate them with the formation panel and copy them here.");
        }
        SetText(textNumberBattle, string.Format("0/{0}", totalBattle));
        SetText(textTime, "0s");
        SetText(textTotalTime, string.Format("{0}s", totalBattle / 10));
    }

    protected override void OnUpdate()
    {
        // Before and after the script's frame: a press starts or stops a run, a frame of battles may end it.
        bool done = runCaption.Follow(this);
        if (onUpdate is not null)
        {
            try { onUpdate(); }
            catch (Exception ex) { Log.Error(LuaController.OstraError(ex)); }
            done |= runCaption.Follow(this);
        }

        if (done && isAggregate)
        {
            StartRoutine(AggregateRecords());
        }
    }

    /// <summary>
    /// The record files of the run that just ended (every "*.json" of the record folder, in name order) aggregated as the
    /// analytics step aggregates them, every group on, on worker threads ahead of this routine (a frame given back after
    /// each group of ten files); then the two reports are written and their paths logged. A file with a bad line is
    /// logged as the analytics step logs it, and the lines above it count.
    /// </summary>
    private IEnumerator AggregateRecords()
    {
        var folder = Utility.ROOT_ANALYTIC + "battle_result_analytic/";
        var paths = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        Array.Sort(paths, StringComparer.Ordinal);
        var items = Analytic.ReadItemSets(Utility.ROOT_ANALYTIC + Analytic.ItemFile) ?? [];
        var run = new AnalyticResult(items, AnalyticFlags.All);
        var reader = new AnalyticReader(paths, () => new AnalyticResult(items, AnalyticFlags.All));
        int file = 0;
        while (reader.HasNext)
        {
            var group = reader.Next();
            run.Merge(group.Part);
            foreach (var error in group.Errors)
            {
                if (error is not null)
                {
                    Log.Error("File Path Error: " + paths[file].Replace('\\', '/') + "\n" + error.Message);
                }

                file++;
            }

            yield return null;
        }

        run.WriteReports(Utility.ROOT_ANALYTIC);
        Log.Info("Battle run aggregated: hero report " + run.HeroReportPath + ", team report " + run.TeamReportPath);
    }

    /// <summary>
    /// Reads the run settings; a missing file keeps the previous ones; a malformed one throws, naming the place
    /// (<see cref="BattleInputCheck"/>).
    /// </summary>
    public void ReadBattleConfig()
    {
        var path = Utility.ROOT_ANALYTIC + ConfigFile;
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return;
        }

        (random, numberRepeat, numberMerger) = BattleInputCheck.ReadSettings(path, text);
        SetText(textRandom, "random: " + random.ToString(CultureInfo.InvariantCulture));
        SetText(textRepeat, "repeat: " + numberRepeat.ToString(CultureInfo.InvariantCulture));
        SetText(textMerger, "merger: " + numberMerger.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fills the two lists from every "*.json" directly in "config/battle/": files whose full path contains
    /// "attacker" go to <see cref="attackerList"/>, the others to <see cref="defenderList"/>. A file that is not a
    /// JSON array of team blocks throws, naming the place (<see cref="BattleInputCheck"/>); the files after it are
    /// not read.
    /// </summary>
    public void ReadAllBattle()
    {
        attackerList.Clear();
        defenderList.Clear();
        var folder = Utility.ROOT_ANALYTIC + BattleFolder;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly))
        {
            var path = Path.GetFullPath(file).Replace('\\', '/');
            var target = path.Contains("attacker", StringComparison.Ordinal) ? attackerList : defenderList;
            target.AddRange(BattleInputCheck.ReadTeams(path, GameUtils.SafeReadAllText(path) ?? ""));
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.text = value;
        }
    }
}
