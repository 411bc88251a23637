/*
 * Turns battle records into two comma-separated reports, one row per hero-and-items pair and one
 * per team code. The constructor indexes the panel's item list; then Add is called once per
 * record, creating accumulators on first sight and raising their totals and maxima, and HeroReport
 * and TeamReport can be called afterwards to render what has gathered. Dictionaries find the
 * accumulators while parallel lists keep row order, and both hold the same instances. The panel's
 * toggles decide what Add gathers and which columns the reports show, so they should stay
 * unchanged from the first Add to the last report. Add reuses shared scratch arrays, so calls must
 * not overlap.
 */
using System.Text;

namespace Kx.Host;

/// <summary>
/// One aggregation run: the hero accumulators by key and the team accumulators by code, each in order of first
/// appearance, fed one record at a time, and the two report texts. The panel's toggles are read at each use.
/// </summary>
public sealed class AnalyticResult
{
    private const string HeroHeader = "hero_id,key,total_battle,win_rate,die_rate,average_kill,kill_rate,revive_rate,be_revived_rate";
    private const string TeamHeader = "formation,total_battle,win_rate,average_rounds";
    /// <summary>
    /// These columns are unconditional; the optional groups are appended after them, each starting
    /// with its own comma.
    /// </summary>
    private const string StatHeader =
        ",attack,max_attack,def,max_def,hp,max_hp,speed,max_speed,crit_rate,max_crit_rate,crit_damage,max_crit_damage,accuracy,m" +
            "ax_accuracy,dodge,max_dodge,pure_damage,max_pure_damage,skill_damage,max_skill_damage,armor_break,max_armor_break,c" +
            "c_resistance,max_cc_resistance,damage_reduction,max_damage_reduction,power,max_power";
    private const int MaxStat = Analytic.HeroDataAnalytic.MAX_STAT;

    private readonly Analytic panel;
    /// <summary>
    /// Item text to its position in the panel's item list, filled only by the constructor, so later
    /// changes to that list are not seen here.
    /// </summary>
    private readonly Dictionary<string, int> itemIndex = new();
    /// <summary>By (item index, hero id): the hero rows of the "index.id" keys, without making the text per record.</summary>
    private readonly Dictionary<(int Item, int Hero), Analytic.HeroDataAnalytic> heroMap = new();
    /// <summary>The win-rate pieces of each enemy code met so far (codes repeat across records).</summary>
    private readonly Dictionary<string, string[]> enemyPieces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Analytic.Team> teamMap = new();
    private readonly List<Analytic.HeroDataAnalytic> heroOrder = new();
    private readonly List<Analytic.Team> teamOrder = new();
    /// <summary>
    /// Scratch for one record, indexed by IdToIndex and cleared in each Add, which avoids
    /// allocating two arrays per record.
    /// </summary>
    private readonly float[] buff = new float[MaxStat], debuff = new float[MaxStat];

    public AnalyticResult(Analytic panel)
    {
        this.panel = panel;
        for (int i = 0; i < panel.itemList.Count; i++)
        {
            // When the same text occurs twice in the list, TryAdd keeps the first position, so
            // both occurrences lead to one hero key.
            itemIndex.TryAdd(panel.itemList[i], i);
        }
    }

    /// <summary>Hero accumulators in order of first appearance.</summary>
    public IReadOnlyList<Analytic.HeroDataAnalytic> Heroes => heroOrder;
    /// <summary>Team accumulators in order of first appearance.</summary>
    public IReadOnlyList<Analytic.Team> Teams => teamOrder;
    public string HeroReportPath { get; internal set; } = "";
    public string TeamReportPath { get; internal set; } = "";

    /// <summary>
    /// Adds one record, step by step; a record without code, without team or without enemyCode while win rates
    /// are on throws where that value is first needed, and what the record added before stays (without team: its
    /// team totals).
    /// </summary>
    public void Add(Analytic.AnalyticData data)
    {
        // Checked before anything is changed, so a record without a code leaves the totals
        // untouched.
        var code = data.code ?? throw new InvalidDataException("the record has no code");
        if (!teamMap.TryGetValue(code, out var team))
        {
            teamMap.Add(code, team = new Analytic.Team { code = code });
            teamOrder.Add(team);
        }
        team.totalBattle++;
        if (data.isWin)
        {
            team.totalWin++;
        }

        team.totalRounds += data.numberRounds;
        if (panel.IsWinRate)
        {
            // A team's win rates are kept against the whole enemy code, whereas heroes below are
            // scored against its separate pieces.
            WinRate.Of(team.battleWinDict, EnemyCode(data)).Add(data.isWin);
        }

        // These sums grow only while their toggle is on, but totalBattle counts every record, so
        // switching a toggle on halfway leaves a sum that covers fewer battles than the count.
        if (panel.IsDamage) { team.totalDamage += data.totalDamage; team.maxDamage = Math.Max(team.maxDamage, data.totalDamage); }
        if (panel.IsDamageTaken) { team.totalDamageTaken += data.totalDamageTaken; team.maxDamageTaken =
            Math.Max(team.maxDamageTaken, data.totalDamageTaken); }
        if (panel.IsHeal) { team.totalHeal += data.totalHeal; team.maxHeal = Math.Max(team.maxHeal, data.totalHeal); }
        if (panel.IsHealTaken) { team.totalHealTaken += data.totalHealTaken; team.maxHealTaken = Math.Max(team.maxHealTaken,
            data.totalHealTaken); }

        // Must precede the hero loop; otherwise stats left by the previous record would be added
        // to this team again.
        Array.Clear(buff);
        Array.Clear(debuff);
        int stun = 0, freeze = 0, sleep = 0, petrify = 0, silent = 0;
        string[]? pieces = null;
        foreach (var hero in data.team ?? throw new InvalidDataException("the record has no team"))
        {
            // Two heroes in one team with the same id and items share an accumulator, so this
            // record then raises its totalBattle by two.
            var h = HeroOf(hero);
            h.totalBattle++;
            if (panel.IsDamage)
            {
                h.totalDamage += hero.damageDeal;
                // Sums the per-battle turn averages as they come; turns are not weighted, so a
                // short battle counts as much as a long one.
                h.totalDamageTurn += hero.averageDamageTurn;
                h.maxDamage = Math.Max(h.maxDamage, hero.damageDeal);
                h.maxDamageTurn = Math.Max(h.maxDamageTurn, hero.maxDamageTurn);
            }
            if (panel.IsDamageTaken)
            {
                h.totalDamageTaken += hero.damageTaken;
                h.totalDamageTakenTurn += hero.averageDamageTakenTurn;
            }
            if (panel.IsHeal)
            {
                h.totalHeal += hero.hpHeal;
                h.totalHpHealTurn += hero.averageHealTurn;
                h.maxHeal = Math.Max(h.maxHeal, hero.hpHeal);
                h.maxHealTurn = Math.Max(h.maxHealTurn, hero.maxHealTurn);
            }
            if (panel.IsHealTaken)
            {
                h.totalHealTaken += hero.hpHealTaken;
                h.totalHpHealTakenTurn += hero.averageHealTakenTurn;
            }
            if (data.isWin)
            {
                h.totalWin++;
            }

            // Counts appearances with at least one event, not the events themselves. The same
            // holds for the next three tests: a hero with 3 kills adds 1 to totalBattleKill and 3
            // to totalKill.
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
            if (panel.IsWinRate)
            {
                // Looked up at the first hero and reused for the rest of the team, since the enemy
                // is the same for the whole record.
                pieces ??= Pieces(EnemyCode(data));
                foreach (var piece in pieces)
                {
                    // A piece that occurs twice is scored twice: enemy code "3.5.5-1" gives 3, 5
                    // and 5, so one win adds two wins against 5.
                    WinRate.Of(h.battleWinDict, piece).Add(data.isWin);
                }
            }
            // Runs before the reads of totalCC, ccId and totalSilent below; keep it ahead of them.
            hero.SetEffect(panel.IsCC, panel.IsSilent);
            if (panel.IsCC && hero.totalCC > 0)
            {
                h.maxCC = Math.Max(h.maxCC, hero.totalCC);
                h.totalCC += hero.totalCC;
                // Only ids 1 to 4 feed the team's sums. Another id still counts in the hero's own
                // totalCC and maxCC but not in the team's.
                switch (hero.ccId)
                {
                    case 1: stun += hero.totalCC; break;
                    case 2: freeze += hero.totalCC; break;
                    case 3: sleep += hero.totalCC; break;
                    case 4: petrify += hero.totalCC; break;
                }
            }
            if (panel.IsSilent && hero.totalSilent > 0)
            {
                h.maxSilent = Math.Max(h.maxSilent, hero.totalSilent);
                h.totalSilent += hero.totalSilent;
                silent += hero.totalSilent;
            }
            if (panel.IsStatsBuff)
            {
                h.SetArray(hero.statChangerBuffCreatedHistory, h.totalStatArrayBuff, h.maxStatArrayBuff);
                if (hero.statChangerBuffCreatedHistory is { } history)
                {
                    foreach (var e in history)
                    {
                        // Assigns rather than adds, so for one stat the last entry in team order
                        // stands: 10 from one hero and then 4 from the next leaves 4.
                        buff[Analytic.HeroDataAnalytic.IdToIndex(e.id)] = e.value;
                    }
                }
            }
            if (panel.IsStatsDebuff && hero.statChangerDebuffCreatedHistory is { } debuffs)
            {
                h.SetArray(debuffs, h.totalStatArrayDebuff, h.maxStatArrayDebuff);
                foreach (var e in debuffs)
                {
                    debuff[Analytic.HeroDataAnalytic.IdToIndex(e.id)] = e.value;
                }
            }
        }
        if (panel.IsStatsBuff)
        {
            // Runs once per record after all heroes, because the array is complete only then.
            AddStats(buff, team.totalStatsBuff, team.maxStatsBuff);
        }

        if (panel.IsStatsDebuff)
        {
            AddStats(debuff, team.totalStatsDebuff, team.maxStatsDebuff);
        }

        if (panel.IsCC)
        {
            // Maxima compare whole-team sums of single records. With stun 5 in one record and
            // freeze 4 in another, maxCC is 5, not 9.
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
        if (panel.IsSilent)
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
        // Cached arrays are handed out again for later records, so callers must only read them.
        if (!enemyPieces.TryGetValue(enemy, out var pieces))
        {
            // For "12.7.30-2" the dash is at 7, the part kept is "12.7.30", and the pieces are 12,
            // 7 and 30.
            int dash = enemy.IndexOf('-');
            enemyPieces.Add(enemy, pieces = (dash < 0 ? enemy : enemy[..dash]).Split('.'));
        }

        return pieces;
    }

    private Analytic.HeroDataAnalytic HeroOf(Analytic.Hero hero)
    {
        // Missing items and items absent from the panel's list both give −1, so a hero's unlisted
        // item sets fall together in one row.
        int index = hero.items is not null && itemIndex.TryGetValue(hero.items, out var i) ? i : -1;
        if (!heroMap.TryGetValue((index, hero.id), out var h))
        {
            // The text is made only when a pair first appears; item index 2 with hero id 105 gives
            // "2.105".
            var key = AnalyticFormat.I(index) + "." + AnalyticFormat.I(hero.id);
            heroMap.Add((index, hero.id), h = new Analytic.HeroDataAnalytic { id = hero.id, key = key });
            heroOrder.Add(h);
        }
        return h;
    }

    private static void AddStats(float[] battle, float[] total, float[] max)
    {
        // Runs over the length of battle, so total and max must be at least as long. Stats nobody
        // touched are 0 and leave the total as it was.
        for (int i = 0; i < battle.Length; i++)
        {
            total[i] += battle[i];
            if (battle[i] > max[i])
            {
                max[i] = battle[i];
            }
        }
    }

    /// <summary>The hero report: header and one row per hero key.</summary>
    public string HeroReport()
    {
        // Column groups must follow the order in which the row's ToString writes its values, and
        // both must depend on the same toggles, or values land under the wrong names.
        var sb = new StringBuilder(HeroHeader);
        if (panel.IsDamage)
        {
            sb.Append(",average_damage,max_damage,average_damage_turn,max_damage_turn");
        }

        if (panel.IsDamageTaken)
        {
            sb.Append(",average_damage_taken,average_damage_taken_turn");
        }

        if (panel.IsHeal)
        {
            sb.Append(",average_heal,max_heal,average_heal_turn,max_heal_turn");
        }

        if (panel.IsHealTaken)
        {
            sb.Append(",average_heal_taken,average_heal_taken_turn");
        }

        if (panel.IsWinRate)
        {
            sb.Append(",winRate");
        }

        if (panel.IsCC)
        {
            sb.Append(",average_cc,max_cc");
        }

        if (panel.IsSilent)
        {
            sb.Append(",average_silent,max_silent");
        }

        if (panel.IsStatsBuff)
        {
            sb.Append(StatHeader);
        }

        if (panel.IsStatsDebuff)
        {
            // With both stat toggles on, the same 28 names appear twice, buffs first and debuffs
            // second, so a reader has to tell them apart by position.
            sb.Append(StatHeader);
        }

        sb.Append('\n');
        foreach (var h in heroOrder)
        {
            // Nothing is appended between rows here, so each row's text has to bring its own line
            // break.
            sb.Append(h.ToString(panel.IsDamage, panel.IsDamageTaken, panel.IsHeal, panel.IsHealTaken, panel.IsWinRate, panel.IsCC,
                panel.IsSilent, panel.IsStatsBuff, panel.IsStatsDebuff));
        }

        return sb.ToString();
    }

    /// <summary>The team report: header and one row per team code.</summary>
    public string TeamReport()
    {
        // The optional groups differ from the hero report: damage taken and healing taken have a
        // maximum here, and there are no per-turn columns.
        var sb = new StringBuilder(TeamHeader);
        if (panel.IsDamage)
        {
            sb.Append(",average_damage,max_damage");
        }

        if (panel.IsDamageTaken)
        {
            sb.Append(",average_damage_taken,max_damage_taken");
        }

        if (panel.IsHeal)
        {
            sb.Append(",average_heal,max_heal");
        }

        if (panel.IsHealTaken)
        {
            sb.Append(",average_heal_taken,max_heal_taken");
        }

        if (panel.IsWinRate)
        {
            sb.Append(",winRate");
        }

        if (panel.IsCC)
        {
            // Ten columns: the combined pair first, then a pair each for stun, freeze, sleep and
            // petrify.
            sb.Append(",average_cc,max_cc,average_stun,max_stun,average_freeze,max_freeze,average_sleep,max_sleep,average_petrif" +
                "y,max_petrify");
        }

        if (panel.IsSilent)
        {
            sb.Append(",average_silent,max_silent");
        }

        if (panel.IsStatsBuff)
        {
            sb.Append(StatHeader);
        }

        if (panel.IsStatsDebuff)
        {
            sb.Append(StatHeader);
        }

        sb.Append('\n');
        foreach (var t in teamOrder)
        {
            // The toggles are passed in the same order as for hero rows; being a row of plain
            // booleans, a swapped pair would still compile.
            sb.Append(t.ToString(panel.IsDamage, panel.IsDamageTaken, panel.IsHeal, panel.IsHealTaken, panel.IsWinRate, panel.IsCC,
                panel.IsSilent, panel.IsStatsBuff, panel.IsStatsDebuff));
        }

        return sb.ToString();
    }
}
