/*
 * Folds one run's accumulators into another, so that stretches of records counted apart end as one
 * result. Merge walks the partial's rows, finds or makes the matching row here through HeroOf and
 * TeamOf, and hands each pair to MergeHero or MergeTeam. Those two go field by field, with AddTo
 * and RaiseTo for the per-stat arrays and MergeWins for the win-rate entries. A field added to an
 * accumulator needs its own line here too, or the partial's value for it is dropped.
 */
namespace Kx.Host.Tools.Analytics;

public sealed partial class AnalyticResult
{
    /// <summary>
    /// Adds a partial run (of the same item list) as if its records had been added here: counts and exact sums add
    /// up, maxima take the larger, win-rate entries add up, and every row and entry keeps the earlier of its two first
    /// places. Merging is associative and commutative: partials merged in any order and grouping give the same
    /// reports. The partial is not changed.
    /// </summary>
    public void Merge(AnalyticResult part)
    {
        // Reads the list itself and not Heroes, whose getter may sort and so would alter the
        // partial.
        foreach (var hero in part.heroOrder)
        {
            // Item is an index into the item list (-1 when the hero's items are not in it), so
            // both runs must have numbered the same list the same way.
            MergeHero(HeroOf(hero.Item, hero.id, hero.First), hero);
        }

        foreach (var team in part.teamOrder)
        {
            MergeTeam(TeamOf(team.code, team.First), team);
        }
    }

    private static void MergeHero(Analytic.HeroDataAnalytic to, Analytic.HeroDataAnalytic from)
    {
        to.First = RecordPlace.Earlier(to.First, from.First);
        to.totalBattle += from.totalBattle;
        to.totalDamage.Add(from.totalDamage);
        to.totalDamageTaken.Add(from.totalDamageTaken);
        to.totalHeal.Add(from.totalHeal);
        to.totalHealTaken.Add(from.totalHealTaken);
        to.totalDamageTurn.Add(from.totalDamageTurn);
        to.totalDamageTakenTurn.Add(from.totalDamageTakenTurn);
        to.totalHpHealTurn.Add(from.totalHpHealTurn);
        to.totalHpHealTakenTurn.Add(from.totalHpHealTakenTurn);
        AddTo(to.totalStatArrayBuff, from.totalStatArrayBuff);
        AddTo(to.totalStatArrayDebuff, from.totalStatArrayDebuff);
        to.totalWin += from.totalWin;
        to.totalDie += from.totalDie;
        to.totalKill += from.totalKill;
        // Counts battles with at least one kill, while totalKill counts the kills: one battle with
        // 3 kills adds 1 here and 3 there.
        to.totalBattleKill += from.totalBattleKill;
        to.totalRevive += from.totalRevive;
        to.totalBeRevived += from.totalBeRevived;
        to.totalCC += from.totalCC;
        to.totalSilent += from.totalSilent;
        to.maxCC = Math.Max(to.maxCC, from.maxCC);
        to.maxSilent = Math.Max(to.maxSilent, from.maxSilent);
        to.maxDamage = Math.Max(to.maxDamage, from.maxDamage);
        to.maxDamageTurn = Math.Max(to.maxDamageTurn, from.maxDamageTurn);
        to.maxHeal = Math.Max(to.maxHeal, from.maxHeal);
        to.maxHealTurn = Math.Max(to.maxHealTurn, from.maxHealTurn);
        RaiseTo(to.maxStatArrayBuff, from.maxStatArrayBuff);
        RaiseTo(to.maxStatArrayDebuff, from.maxStatArrayDebuff);
        MergeWins(to.battleWinDict, from.battleWinDict);
    }

    private static void MergeTeam(Analytic.Team to, Analytic.Team from)
    {
        to.First = RecordPlace.Earlier(to.First, from.First);
        to.totalBattle += from.totalBattle;
        to.totalWin += from.totalWin;
        to.totalRounds += from.totalRounds;
        to.totalDamage.Add(from.totalDamage);
        to.totalDamageTaken.Add(from.totalDamageTaken);
        to.totalHeal.Add(from.totalHeal);
        to.totalHealTaken.Add(from.totalHealTaken);
        AddTo(to.totalStatsBuff, from.totalStatsBuff);
        AddTo(to.totalStatsDebuff, from.totalStatsDebuff);
        to.maxDamage = Math.Max(to.maxDamage, from.maxDamage);
        to.maxDamageTaken = Math.Max(to.maxDamageTaken, from.maxDamageTaken);
        to.maxHeal = Math.Max(to.maxHeal, from.maxHeal);
        to.maxHealTaken = Math.Max(to.maxHealTaken, from.maxHealTaken);
        to.totalStunDuration += from.totalStunDuration;
        to.totalFreezeDuration += from.totalFreezeDuration;
        to.totalSleepDuration += from.totalSleepDuration;
        to.totalPetrifyDuration += from.totalPetrifyDuration;
        to.totalSilentDuration += from.totalSilentDuration;
        to.totalCC += from.totalCC;
        to.maxStunDuration = Math.Max(to.maxStunDuration, from.maxStunDuration);
        to.maxFreezeDuration = Math.Max(to.maxFreezeDuration, from.maxFreezeDuration);
        to.maxSleepDuration = Math.Max(to.maxSleepDuration, from.maxSleepDuration);
        to.maxPetrifyDuration = Math.Max(to.maxPetrifyDuration, from.maxPetrifyDuration);
        to.maxSilentDuration = Math.Max(to.maxSilentDuration, from.maxSilentDuration);
        // The largest sum of the four durations within one record, so it cannot be rebuilt from
        // the four maxima above: a record with stun 3 and another with freeze 4 give 4, not 7.
        to.maxCC = Math.Max(to.maxCC, from.maxCC);
        RaiseTo(to.maxStatsBuff, from.maxStatsBuff);
        RaiseTo(to.maxStatsDebuff, from.maxStatsDebuff);
        MergeWins(to.battleWinDict, from.battleWinDict);
    }

    private static void AddTo(ExactSum[] to, ExactSum[] from)
    {
        // The target's length sets the range, so the other array must be at least as long; both
        // hold one slot per stat.
        for (int i = 0; i < to.Length; i++)
        {
            to[i].Add(from[i]);
        }
    }

    /// <summary>Raises each slot to the other's when larger (both start at 0, so the result is the maximum of all values).</summary>
    private static void RaiseTo(float[] to, float[] from)
    {
        for (int i = 0; i < to.Length; i++)
        {
            if (from[i] > to[i])
            {
                to[i] = from[i];
            }
        }
    }

    private static void MergeWins(Dictionary<string, WinRate> to, Dictionary<string, WinRate> from)
    {
        foreach (var w in from.Values)
        {
            // Finds the entry by its team text or makes it, so an opponent met only in the partial
            // gets a new entry here.
            var into = WinRate.Of(to, w.team, w.First);
            into.First = RecordPlace.Earlier(into.First, w.First);
            // Wins and battles are added apart, and a rate is never averaged: 3 of 5 and 1 of 2
            // give 4 of 7.
            into.win += w.win;
            into.total += w.total;
        }
    }
}
