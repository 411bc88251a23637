using System.Collections;
using System.Globalization;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The formation panel of the balancing tools: its widgets over a <see cref="FormationModel"/>, which combines
/// each side's formation config, hero selection, summoners and items into candidate teams, narrows them by hero
/// linking and companion buffs, and generates battle descriptions into "battle_generated/" (JSON arrays of team
/// blocks, <see cref="FormationModel.merger"/> per file), which <see cref="SetDataBattle"/> copies into
/// "config/battle/". The toggles, drop-downs and shapes are copied into the model before each step.
/// Shown: rereads its files; hidden: running generators end.
/// </summary>
public sealed partial class FormationController : Behaviour
{
    public Formation? attacker, defender;
    public Dropdown? dropAttackerLinking, dropAttackerCompanion, dropDefenderLinking, dropDefenderCompanion;
    public Text? textAttacker, textDefender, textTotalBattle, textGenBattle, textTime, textTotalTime;
    /// <summary>One selected hero per team.</summary>
    public Toggle? tgSolo;
    /// <summary>A randomly drawn summoner per team instead of one team per summoner row.</summary>
    public Toggle? tgRandom;
    public Toggle? tgUseAttackerSummoner, tgUseDefenderSummoner;
    public Button? btnSetHeroBattle, btnGenBattle, btnClearFolderGen, btnSetDataBattle;

    public readonly FormationModel Model = new();

    /// <summary>Restarts the model's generator from a seed, so a run repeats exactly.</summary>
    public void Reseed(int seed) => Model.Reseed(seed);

    protected override void OnCreate()
    {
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

    /// <summary>Rereads the model's files, shows both sides, sets tgSolo, the counts and the time texts.</summary>
    private void Show()
    {
        Sync();
        Model.Read(Utility.ROOT_ANALYTIC, Utility.ROOT_PROJECT);
        Side(0).Refresh();
        Side(1).Refresh();
        Side(0).onChangeFormation = SetHeroBattle;
        Side(1).onChangeFormation = SetHeroBattle;
        if (tgSolo is not null)
        {
            tgSolo.isOn = Model.Solo;
        }
        // The toggle stays silent while the panel is first built, so the counts are refreshed here.
        RecountBoth();
        PredictTime(0, TotalBattle / 40);
    }

    private Formation Side(int id) =>
        (id == 0 ? attacker : defender) ?? throw new InvalidOperationException("the formation panel lacks its side panels");

    /// <summary>Copies the widgets' choices into the model: shapes, toggles and filter drop-downs.</summary>
    private void Sync()
    {
        Side(0).Model = Model.attacker;
        Side(1).Model = Model.defender;
        Side(0).Synced();
        Side(1).Synced();
        Model.Solo = tgSolo?.isOn == true;
        Model.RandomSummoner = tgRandom?.isOn == true;
        Model.UseAttackerSummoner = tgUseAttackerSummoner?.isOn == true;
        Model.UseDefenderSummoner = tgUseDefenderSummoner?.isOn == true;
        Model.AttackerLinking = dropAttackerLinking?.value ?? 0;
        Model.AttackerCompanion = dropAttackerCompanion?.value ?? 0;
        Model.DefenderLinking = dropDefenderLinking?.value ?? 0;
        Model.DefenderCompanion = dropDefenderCompanion?.value ?? 0;
    }

    /// <summary>The side's summoner factor (see <see cref="FormationModel.SummonerFactor"/>).</summary>
    public int SummonerFactor(int id)
    {
        Sync();
        return Model.SummonerFactor(id);
    }

    public long TotalBattle
    {
        get
        {
            Sync();
            return Model.TotalBattle;
        }
    }

    /// <summary>Rebuilds both sides' candidates, filters and drop-downs, then the counts (tgSolo on: the counts only).</summary>
    public void SetHeroBattle()
    {
        Sync();
        if (!Model.SetHeroBattle())
        {
            return;
        }

        if (!Model.Solo)
        {
            Fill(dropAttackerLinking, Model.AttackerLinkingNames);
            Fill(dropDefenderLinking, Model.DefenderLinkingNames);
            Fill(dropAttackerCompanion, Model.AttackerCompanionNames);
            Fill(dropDefenderCompanion, Model.DefenderCompanionNames);
        }
        RecountBoth();
    }

    private static void Fill(Dropdown? drop, List<string> names)
    {
        if (drop is null)
        {
            return;
        }

        drop.ClearOptions();
        drop.AddOptions(names.ToList());
    }

    /// <summary>Rebuilds the show list of side <paramref name="id"/> (0 attacker, 1 defender) and the count texts.</summary>
    public void OnChangeDropDown(int id)
    {
        Sync();
        Model.OnChangeDropDown(id);
        if (Model.Solo || id == 0)
        {
            SetText(textAttacker, "Attacker({0})", Model.AttackerCount);
        }

        if (Model.Solo || id == 1)
        {
            SetText(textDefender, "Defender({0})", Model.DefenderCount);
        }

        SetText(textTotalBattle, "Total Battle: {0}", Model.TotalCount);
    }

    private static void SetText(Text? text, string format, long value)
    {
        if (text is not null)
        {
            text.text = string.Format(CultureInfo.InvariantCulture, format, value);
        }
    }

    private Routine? generation;
    private long generatedBlocks, generationTotal;

    /// <summary>True while a press of Generate battles is still writing (both sides).</summary>
    public bool IsGenerating => generation is { IsDone: false };

    /// <summary>
    /// Starts the two generators of a press, side by side, one team block per frame each: with tgSolo on one selected
    /// hero per team, otherwise every shown candidate of each side. A second press while they run is refused (the
    /// panel's log says so). "Gen Battle Complete!!!" is logged once both sides are written; the two time texts show
    /// the seconds so far and the estimated whole while it runs.
    /// </summary>
    public void GenBattle()
    {
        if (IsGenerating)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Generate battles: already running ({generatedBlocks}/{generationTotal} blocks); wait until it has finished"));
            return;
        }

        Sync();
        var (a, d) = Model.GenBattle(Utility.ROOT_ANALYTIC);
        generatedBlocks = 0;
        generationTotal = Model.GenTotal(0) + Model.GenTotal(1);
        generation = StartRoutine(Both(a, d, Model.Solo));
    }

    /// <summary>Steps both generators once a frame (waiting until the end of the frame after each emission); the
    /// widgets are copied in before each step.</summary>
    private IEnumerator Both(IEnumerator<BattleFileWriter> attackerGen, IEnumerator<BattleFileWriter> defenderGen, bool solo)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool attackerRuns = true, defenderRuns = true;
        BattleFileWriter? a = null, d = null;
        while (true)
        {
            Sync();
            if (attackerRuns && (attackerRuns = attackerGen.MoveNext()))
            {
                Show(a = attackerGen.Current);
            }

            if (defenderRuns && (defenderRuns = defenderGen.MoveNext()))
            {
                Show(d = defenderGen.Current);
            }

            generatedBlocks = (a?.count ?? 0) + (d?.count ?? 0);
            double elapsed = clock.Elapsed.TotalSeconds;
            PredictTime(elapsed, generatedBlocks == 0 ? TotalBattle / 40 : elapsed * generationTotal / generatedBlocks);
            if (!attackerRuns && !defenderRuns)
            {
                break;
            }

            yield return WaitEndOfFrame.Instance;
        }

        PredictTime(clock.Elapsed.TotalSeconds, clock.Elapsed.TotalSeconds);
        if (!solo)
        {
            Log.Info("Gen Battle Complete!!!");
        }
    }

    private void Show(BattleFileWriter writer)
    {
        if (writer.countMerger == 0 && textGenBattle is not null)
        {
            textGenBattle.text = string.Create(CultureInfo.InvariantCulture, $"{writer.count}/{writer.Total}");
        }
    }

    /// <summary>Empties "battle_generated/".</summary>
    public void ClearFolderGen() => FormationModel.ClearFolderGen(Utility.ROOT_ANALYTIC);

    /// <summary>Replaces "config/battle/" with the "*.json" files of "battle_generated/" and says in the panel's log
    /// what it did; refused while Generate battles still writes (it would copy part of the files).</summary>
    public void SetDataBattle()
    {
        if (IsGenerating)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Copy to config/battle: refused while Generate battles runs ({generatedBlocks}/{generationTotal} blocks)")
                + "; config/battle is unchanged");
            return;
        }

        int copied = FormationModel.SetDataBattle(Utility.ROOT_ANALYTIC);
        if (copied == 0)
        {
            Log.Warning("Copy to config/battle: " + FormationModel.GeneratedFolder
                + " holds no battle files; generate them first. config/battle is now empty.");
        }
        else
        {
            Log.Info("Copy to config/battle: " + copied + " battle file(s) copied from " + FormationModel.GeneratedFolder);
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
}
