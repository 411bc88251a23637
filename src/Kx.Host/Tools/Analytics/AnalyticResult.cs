using System.Text;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// One aggregation run: the hero accumulators by key and the team accumulators by code, fed one record at a time
/// with its place (file and line), and the two report texts, whose rows come in order of first appearance
/// (<see cref="RecordPlace"/>: one pass over the files sorted by name). The panel's toggles are read for each record and
/// for the reports. A partial run (<see cref="Partial"/>) aggregates a stretch of the files on a worker thread with
/// the toggles fixed; <see cref="Merge"/> adds it to this run as if its records had been added here. Every total is
/// exact (counts and whole-number sums as integers, fractional sums as <see cref="ExactSum"/>) and every row and
/// win-rate entry keeps its first place, so partials merged in any order and grouping give the bytes of one pass.
/// </summary>
public sealed partial class AnalyticResult
{
    private const string HeroHeader = "hero_id,key,total_battle,win_rate,die_rate,average_kill,kill_rate,revive_rate,be_revived_rate";
    private const string TeamHeader = "formation,total_battle,win_rate,average_rounds";
    private const string StatHeader =
        ",attack,max_attack,def,max_def,hp,max_hp,speed,max_speed,crit_rate,max_crit_rate,crit_damage,max_crit_damage,accuracy,m" +
            "ax_accuracy,dodge,max_dodge,pure_damage,max_pure_damage,skill_damage,max_skill_damage,armor_break,max_armor_break,c" +
            "c_resistance,max_cc_resistance,damage_reduction,max_damage_reduction,power,max_power";
    private const int MaxStat = Analytic.HeroDataAnalytic.MAX_STAT;

    /// <summary>The header pieces of the nine groups, in the order of <see cref="AnalyticFlags.InColumnOrder"/>.</summary>
    private static readonly string[] HeroPieces =
    [
        ",average_damage,max_damage,average_damage_turn,max_damage_turn", ",average_damage_taken,average_damage_taken_turn",
        ",average_heal,max_heal,average_heal_turn,max_heal_turn", ",average_heal_taken,average_heal_taken_turn", ",winRate",
        ",average_cc,max_cc", ",average_silent,max_silent", StatHeader, StatHeader,
    ];
    private static readonly string[] TeamPieces =
    [
        ",average_damage,max_damage", ",average_damage_taken,max_damage_taken", ",average_heal,max_heal",
        ",average_heal_taken,max_heal_taken", ",winRate",
        ",average_cc,max_cc,average_stun,max_stun,average_freeze,max_freeze,average_sleep,max_sleep,average_petrify,max_petrify",
        ",average_silent,max_silent", StatHeader, StatHeader,
    ];

    /// <summary>The panel whose toggles a run reads; null for a run of its own.</summary>
    private readonly Analytic? panel;
    /// <summary>The toggles of a partial run or a run of its own; null reads the panel's.</summary>
    private readonly AnalyticFlags? flags;
    /// <summary>Item-set text → item index (shared, read only, by the partial runs).</summary>
    private readonly Dictionary<string, int> itemIndex;
    /// <summary>By (item index, hero id), without making the key text per record.</summary>
    private readonly Dictionary<(int Item, int Hero), Analytic.HeroDataAnalytic> heroMap = new();
    /// <summary>The win-rate pieces of each enemy code met so far (codes repeat across records).</summary>
    private readonly Dictionary<string, string[]> enemyPieces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Analytic.Team> teamMap = new(StringComparer.Ordinal);
    private readonly List<Analytic.HeroDataAnalytic> heroOrder = new();
    private readonly List<Analytic.Team> teamOrder = new();
    /// <summary>Rows were added since the lists were last put in order of first place.</summary>
    private bool unsorted;
    /// <summary>Records added without a place, counted to give them one (in the order they came).</summary>
    private int unplaced;
    private readonly float[] buff = new float[MaxStat], debuff = new float[MaxStat];

    public AnalyticResult(Analytic panel) : this(panel, ItemIndex(panel.itemList), null)
    {
    }

    /// <summary>A run of its own (a battle worker's, a test's): the item list (as the panel reads it) and the toggles fixed.</summary>
    public AnalyticResult(IReadOnlyList<string> itemList, AnalyticFlags toggles) : this(null, ItemIndex(itemList), toggles)
    {
    }

    private AnalyticResult(Analytic? panel, Dictionary<string, int> itemIndex, AnalyticFlags? flags)
    {
        this.panel = panel;
        this.itemIndex = itemIndex;
        this.flags = flags;
    }

    private static Dictionary<string, int> ItemIndex(IReadOnlyList<string> itemList)
    {
        var index = new Dictionary<string, int>();
        for (int i = 0; i < itemList.Count; i++)
        {
            index.TryAdd(itemList[i], i);
        }

        return index;
    }

    /// <summary>The toggles a record is added with: the run's own, else the panel's as they are now.</summary>
    private AnalyticFlags Toggles => flags ?? AnalyticFlags.Of(panel!);

    /// <summary>Hero accumulators in order of first appearance.</summary>
    public IReadOnlyList<Analytic.HeroDataAnalytic> Heroes
    {
        get
        {
            Sort();
            return heroOrder;
        }
    }

    /// <summary>Team accumulators in order of first appearance.</summary>
    public IReadOnlyList<Analytic.Team> Teams
    {
        get
        {
            Sort();
            return teamOrder;
        }
    }

    /// <summary>Puts the rows in order of first place (each place is one row's own, so the order is total).</summary>
    private void Sort()
    {
        if (unsorted)
        {
            heroOrder.Sort((a, b) => a.First.CompareTo(b.First));
            teamOrder.Sort((a, b) => a.First.CompareTo(b.First));
            unsorted = false;
        }
    }
    public string HeroReportPath { get; internal set; } = "";
    public string TeamReportPath { get; internal set; } = "";

    /// <summary>An empty partial run with this run's item list and the given toggles; safe to make and fill on any thread.</summary>
    internal AnalyticResult Partial(AnalyticFlags toggles) => new(panel, itemIndex, toggles);

    /// <summary>Adds one record after every record added so far (its place: the next line of an unnamed file).</summary>
    public void Add(Analytic.AnalyticData data) => Add(data, new RecordPlace("", unplaced++, 0));

    /// <summary>
    /// Adds one record, line <see cref="RecordPlace.Line"/> of file <see cref="RecordPlace.File"/>, step by step; a
    /// record without code, without team or without enemyCode while win rates are on throws where that value is first
    /// needed, and what the record added before stays (without team: its team totals).
    /// </summary>
    public void Add(Analytic.AnalyticData data, RecordPlace place)
    {
        var f = Toggles;
        var code = data.code ?? throw new InvalidDataException("the record has no code");
        var team = TeamOf(code, place);
        team.totalBattle++;
        if (data.isWin)
        {
            team.totalWin++;
        }

        team.totalRounds += data.numberRounds;
        if (f.WinRate)
        {
            WinRate.Of(team.battleWinDict, EnemyCode(data), place).Add(data.isWin);
        }

        if (f.Damage)
        {
            team.totalDamage.Add(data.totalDamage);
            team.maxDamage = Math.Max(team.maxDamage, data.totalDamage);
        }
        if (f.DamageTaken)
        {
            team.totalDamageTaken.Add(data.totalDamageTaken);
            team.maxDamageTaken = Math.Max(team.maxDamageTaken, data.totalDamageTaken);
        }
        if (f.Heal)
        {
            team.totalHeal.Add(data.totalHeal);
            team.maxHeal = Math.Max(team.maxHeal, data.totalHeal);
        }
        if (f.HealTaken)
        {
            team.totalHealTaken.Add(data.totalHealTaken);
            team.maxHealTaken = Math.Max(team.maxHealTaken, data.totalHealTaken);
        }

        Array.Clear(buff);
        Array.Clear(debuff);
        int stun = 0, freeze = 0, sleep = 0, petrify = 0, silent = 0;
        string[]? pieces = null;
        int slot = 0;
        foreach (var hero in data.team ?? throw new InvalidDataException("the record has no team"))
        {
            var h = HeroOf(hero, place.At(slot++));
            h.totalBattle++;
            if (f.Damage)
            {
                h.totalDamage.Add(hero.damageDeal);
                h.totalDamageTurn.Add(hero.averageDamageTurn);
                h.maxDamage = Math.Max(h.maxDamage, hero.damageDeal);
                h.maxDamageTurn = Math.Max(h.maxDamageTurn, hero.maxDamageTurn);
            }
            if (f.DamageTaken)
            {
                h.totalDamageTaken.Add(hero.damageTaken);
                h.totalDamageTakenTurn.Add(hero.averageDamageTakenTurn);
            }
            if (f.Heal)
            {
                h.totalHeal.Add(hero.hpHeal);
                h.totalHpHealTurn.Add(hero.averageHealTurn);
                h.maxHeal = Math.Max(h.maxHeal, hero.hpHeal);
                h.maxHealTurn = Math.Max(h.maxHealTurn, hero.maxHealTurn);
            }
            if (f.HealTaken)
            {
                h.totalHealTaken.Add(hero.hpHealTaken);
                h.totalHpHealTakenTurn.Add(hero.averageHealTakenTurn);
            }
            if (data.isWin)
            {
                h.totalWin++;
            }

            if (hero.numberRevive > 0)
            {
                h.totalRevive++;
            }

            if (hero.numberBeRevived > 0)
            {
                h.totalBeRevived++;
            }

            if (hero.numberKill > 0)
            {
                h.totalBattleKill++;
            }

            if (hero.numberDead > 0)
            {
                h.totalDie++;
            }

            h.totalKill += hero.numberKill;
            if (f.WinRate)
            {
                pieces ??= Pieces(EnemyCode(data));
                for (int p = 0; p < pieces.Length; p++)
                {
                    WinRate.Of(h.battleWinDict, pieces[p], place.At(p)).Add(data.isWin);
                }
            }
            hero.SetEffect(f.CC, f.Silent);
            if (f.CC && hero.totalCC > 0)
            {
                h.maxCC = Math.Max(h.maxCC, hero.totalCC);
                h.totalCC += hero.totalCC;
                switch (hero.ccId)
                {
                    case 1: stun += hero.totalCC; break;
                    case 2: freeze += hero.totalCC; break;
                    case 3: sleep += hero.totalCC; break;
                    case 4: petrify += hero.totalCC; break;
                }
            }
            if (f.Silent && hero.totalSilent > 0)
            {
                h.maxSilent = Math.Max(h.maxSilent, hero.totalSilent);
                h.totalSilent += hero.totalSilent;
                silent += hero.totalSilent;
            }
            if (f.StatsBuff)
            {
                Analytic.HeroDataAnalytic.SetArray(hero.statChangerBuffCreatedHistory, h.totalStatArrayBuff, h.maxStatArrayBuff);
                if (hero.statChangerBuffCreatedHistory is { } history)
                {
                    foreach (var e in history)
                    {
                        buff[Analytic.HeroDataAnalytic.IdToIndex(e.id)] = e.value;
                    }
                }
            }
            if (f.StatsDebuff && hero.statChangerDebuffCreatedHistory is { } debuffs)
            {
                Analytic.HeroDataAnalytic.SetArray(debuffs, h.totalStatArrayDebuff, h.maxStatArrayDebuff);
                foreach (var e in debuffs)
                {
                    debuff[Analytic.HeroDataAnalytic.IdToIndex(e.id)] = e.value;
                }
            }
        }
        if (f.StatsBuff)
        {
            AddStats(buff, team.totalStatsBuff, team.maxStatsBuff);
        }

        if (f.StatsDebuff)
        {
            AddStats(debuff, team.totalStatsDebuff, team.maxStatsDebuff);
        }

        if (f.CC)
        {
            team.maxStunDuration = Math.Max(team.maxStunDuration, stun);
            team.maxFreezeDuration = Math.Max(team.maxFreezeDuration, freeze);
            team.maxSleepDuration = Math.Max(team.maxSleepDuration, sleep);
            team.maxPetrifyDuration = Math.Max(team.maxPetrifyDuration, petrify);
            int sum = stun + freeze + sleep + petrify;
            team.maxCC = Math.Max(team.maxCC, sum);
            team.totalStunDuration += stun;
            team.totalFreezeDuration += freeze;
            team.totalSleepDuration += sleep;
            team.totalPetrifyDuration += petrify;
            team.totalCC += sum;
        }
        if (f.Silent)
        {
            team.maxSilentDuration = Math.Max(team.maxSilentDuration, silent);
            team.totalSilentDuration += silent;
        }
    }

    private static string EnemyCode(Analytic.AnalyticData data) => data.enemyCode
        ?? throw new InvalidDataException("the record has no enemyCode");

    /// <summary>The enemy code up to its first "-", split at every "." (empty pieces included).</summary>
    private string[] Pieces(string enemy)
    {
        if (!enemyPieces.TryGetValue(enemy, out var pieces))
        {
            int dash = enemy.IndexOf('-');
            enemyPieces.Add(enemy, pieces = (dash < 0 ? enemy : enemy[..dash]).Split('.'));
        }

        return pieces;
    }

    /// <summary>The hero's accumulator, made (first met at <paramref name="place"/>) when the key is new.</summary>
    private Analytic.HeroDataAnalytic HeroOf(Analytic.Hero hero, RecordPlace place) =>
        HeroOf(hero.items is not null && itemIndex.TryGetValue(hero.items, out var i) ? i : -1, hero.id, place);

    private Analytic.HeroDataAnalytic HeroOf(int item, int id, RecordPlace place)
    {
        if (!heroMap.TryGetValue((item, id), out var h))
        {
            var key = AnalyticFormat.I(item) + "." + AnalyticFormat.I(id);
            h = new Analytic.HeroDataAnalytic { id = id, key = key, Item = item, First = place };
            heroMap.Add((item, id), h);
            heroOrder.Add(h);
            unsorted = true;
        }
        return h;
    }

    /// <summary>The team's accumulator, made (first met at <paramref name="place"/>) when the code is new.</summary>
    private Analytic.Team TeamOf(string code, RecordPlace place)
    {
        if (!teamMap.TryGetValue(code, out var t))
        {
            t = new Analytic.Team { code = code, First = place };
            teamMap.Add(code, t);
            teamOrder.Add(t);
            unsorted = true;
        }
        return t;
    }

    private static void AddStats(float[] battle, ExactSum[] total, float[] max)
    {
        for (int i = 0; i < battle.Length; i++)
        {
            total[i].Add(battle[i]);
            if (battle[i] > max[i])
            {
                max[i] = battle[i];
            }
        }
    }

    /// <summary>
    /// Writes the hero report to "analytic_result/hero_{ticks}.csv" under <paramref name="root"/> and then the team report to
    /// "team_{ticks}.csv" (the local time in ticks, read for each file) through the safe write, which logs its own failure.
    /// </summary>
    public void WriteReports(string root)
    {
        HeroReportPath = root + Analytic.ResultFolder + string.Format("hero_{0}.csv", DateTime.Now.Ticks);
        GameUtils.SafeWriteAllText(HeroReportPath, HeroReport());
        TeamReportPath = root + Analytic.ResultFolder + string.Format("team_{0}.csv", DateTime.Now.Ticks);
        GameUtils.SafeWriteAllText(TeamReportPath, TeamReport());
    }

    /// <summary>The hero report: header and one row per hero key.</summary>
    public string HeroReport() => Report(HeroHeader, HeroPieces, heroOrder, (h, f) => h.ToString(f.Damage, f.DamageTaken, f.Heal,
        f.HealTaken, f.WinRate, f.CC, f.Silent, f.StatsBuff, f.StatsDebuff));

    /// <summary>The team report: header and one row per team code.</summary>
    public string TeamReport() => Report(TeamHeader, TeamPieces, teamOrder, (t, f) => t.ToString(f.Damage, f.DamageTaken, f.Heal,
        f.HealTaken, f.WinRate, f.CC, f.Silent, f.StatsBuff, f.StatsDebuff));

    /// <summary>A report: the header with the pieces of the groups that are on, "\n", and one row per accumulator.</summary>
    private string Report<T>(string header, string[] pieces, List<T> rows, Func<T, AnalyticFlags, string> row)
    {
        Sort();
        var f = panel is null ? Toggles : AnalyticFlags.Of(panel);
        var on = f.InColumnOrder();
        var sb = new StringBuilder(header);
        for (int i = 0; i < on.Length; i++)
        {
            if (on[i])
            {
                sb.Append(pieces[i]);
            }
        }

        sb.Append('\n');
        foreach (var r in rows)
        {
            sb.Append(row(r, f));
        }

        return sb.ToString();
    }
}
