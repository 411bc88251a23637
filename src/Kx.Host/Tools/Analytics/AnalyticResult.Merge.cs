namespace Kx.Host.Tools.Analytics;

public sealed partial class AnalyticResult
{
    // A tape target is an accumulator's index shifted by FieldBits, plus the field: the hero fields below TeamField,
    // the team fields from it. The stat arrays take one field per slot.
    private const int FieldBits = 7;
    private const int FieldMask = (1 << FieldBits) - 1;
    private const int HeroDamage = 0, HeroDamageTurn = 1, HeroDamageTaken = 2, HeroDamageTakenTurn = 3, HeroHeal = 4;
    private const int HeroHealTurn = 5, HeroHealTaken = 6, HeroHealTakenTurn = 7, HeroBuff = 8, HeroDebuff = HeroBuff + MaxStat;
    private const int TeamField = 64;
    private const int TeamWin = 0, TeamRounds = 1, TeamDamage = 2, TeamDamageTaken = 3, TeamHeal = 4, TeamHealTaken = 5;
    private const int TeamBuff = 6, TeamDebuff = TeamBuff + MaxStat;

    private static int Target(int index, int field) => (index << FieldBits) | field;

    /// <summary>The single-precision total a tape target names.</summary>
    private ref float Slot(int target)
    {
        int index = target >> FieldBits, field = target & FieldMask;
        if (field < TeamField)
        {
            var h = heroOrder[index];
            switch (field)
            {
                case HeroDamage: return ref h.totalDamage;
                case HeroDamageTurn: return ref h.totalDamageTurn;
                case HeroDamageTaken: return ref h.totalDamageTaken;
                case HeroDamageTakenTurn: return ref h.totalDamageTakenTurn;
                case HeroHeal: return ref h.totalHeal;
                case HeroHealTurn: return ref h.totalHpHealTurn;
                case HeroHealTaken: return ref h.totalHealTaken;
                case HeroHealTakenTurn: return ref h.totalHpHealTakenTurn;
                case < HeroDebuff: return ref h.totalStatArrayBuff[field - HeroBuff];
                default: return ref h.totalStatArrayDebuff[field - HeroDebuff];
            }
        }

        var t = teamOrder[index];
        switch (field - TeamField)
        {
            case TeamWin: return ref t.totalWin;
            case TeamRounds: return ref t.totalRounds;
            case TeamDamage: return ref t.totalDamage;
            case TeamDamageTaken: return ref t.totalDamageTaken;
            case TeamHeal: return ref t.totalHeal;
            case TeamHealTaken: return ref t.totalHealTaken;
            case var k when k < TeamDebuff: return ref t.totalStatsBuff[k - TeamBuff];
            case var k: return ref t.totalStatsDebuff[k - TeamDebuff];
        }
    }

    /// <summary>
    /// Adds a partial run that followed everything added so far, as if its records had been added here: new keys
    /// join the lists in the partial's order, counts add up, maxima take the larger, win-rate entries add up in
    /// the partial's order, and the partial's single-precision additions are replayed in the order they were made,
    /// so every total has the bits a single pass gives. The partial's tape is given back.
    /// </summary>
    internal void Merge(AnalyticResult part)
    {
        var additions = part.tape ?? throw new InvalidOperationException("only a partial run can be merged");
        var heroTo = new int[part.heroOrder.Count];
        for (int i = 0; i < heroTo.Length; i++)
        {
            heroTo[i] = HeroOf(part.heroItems[i], part.heroOrder[i].id);
            MergeHero(heroOrder[heroTo[i]], part.heroOrder[i]);
        }

        var teamTo = new int[part.teamOrder.Count];
        for (int i = 0; i < teamTo.Length; i++)
        {
            teamTo[i] = TeamOf(part.teamOrder[i].code);
            MergeTeam(teamOrder[teamTo[i]], part.teamOrder[i]);
        }

        for (int b = 0; b < additions.BlockCount; b++)
        {
            foreach (var e in additions.Block(b))
            {
                int index = e.Target >> FieldBits, field = e.Target & FieldMask;
                int target = Target(field < TeamField ? heroTo[index] : teamTo[index], field);
                Sum(ref Slot(target), target, e.Value);
            }
        }

        additions.Dispose();
    }

    /// <summary>Gives back the tape of a partial run that will not be merged (the lines after a failure).</summary>
    internal void Discard() => tape?.Dispose();

    private static void MergeHero(Analytic.HeroDataAnalytic to, Analytic.HeroDataAnalytic from)
    {
        to.totalBattle += from.totalBattle;
        to.totalWin += from.totalWin;
        to.totalDie += from.totalDie;
        to.totalKill += from.totalKill;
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
        to.totalBattle += from.totalBattle;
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
        to.maxCC = Math.Max(to.maxCC, from.maxCC);
        RaiseTo(to.maxStatsBuff, from.maxStatsBuff);
        RaiseTo(to.maxStatsDebuff, from.maxStatsDebuff);
        MergeWins(to.battleWinDict, from.battleWinDict);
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
            var into = WinRate.Of(to, w.team);
            into.win += w.win;
            into.total += w.total;
        }
    }
}
