using System.Text;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

public sealed partial class Analytic
{
    /// <summary>
    /// Everything gathered for one hero key (item index "." hero id) over all its battles. Counts are 64-bit, sums of
    /// whole numbers 128-bit and sums of fractions exact (<see cref="ExactSum"/>), so a total does not depend on the
    /// order its battles were added in, nor stall at a large count as a single-precision total does.
    /// </summary>
    public sealed class HeroDataAnalytic
    {
        /// <summary>Stat slots of the buff and debuff arrays.</summary>
        public const int MAX_STAT = 14;

        public int id;
        public string key = "";
        /// <summary>The item index of the key (−1: a set not in the item list).</summary>
        internal int Item;
        /// <summary>Where the key was first met: the report's rows come in this order.</summary>
        internal RecordPlace First;
        public long totalBattle;
        public ExactSum totalDamage, totalDamageTaken, totalHeal, totalHealTaken;
        public long totalWin, totalDie, totalBattleKill, totalRevive, totalBeRevived;
        public Int128 totalKill;
        public ExactSum totalDamageTurn, totalDamageTakenTurn, totalHpHealTurn, totalHpHealTakenTurn;
        public float maxDamageTurn, maxDamage, maxHealTurn, maxHeal;
        public Int128 totalCC, totalSilent;
        public int maxCC, maxSilent;
        public ExactSum[] totalStatArrayBuff = new ExactSum[MAX_STAT];
        public float[] maxStatArrayBuff = new float[MAX_STAT];
        public ExactSum[] totalStatArrayDebuff = new ExactSum[MAX_STAT];
        public float[] maxStatArrayDebuff = new float[MAX_STAT];
        /// <summary>Opponent hero-id piece → battles won against it.</summary>
        public Dictionary<string, WinRate> battleWinDict = new();

        public float averageDamage => Average(totalDamage.Value, 2);
        public float averageDamageTaken => Average(totalDamageTaken.Value, 2);
        public float averageHeal => Average(totalHeal.Value, 2);
        public float averageHealTaken => Average(totalHealTaken.Value, 2);
        public float averageDamageTurn => Average(totalDamageTurn.Value, 2);
        public float averageDamageTakenTurn => Average(totalDamageTakenTurn.Value, 2);
        public float averageHealTurn => Average(totalHpHealTurn.Value, 2);
        public float averageHealTakenTurn => Average(totalHpHealTakenTurn.Value, 2);
        public float averageKill => Average(ExactSum.ToDouble(totalKill), 2);
        public float averageCC => Average(ExactSum.ToDouble(totalCC), 2);
        public float averageSilent => Average(ExactSum.ToDouble(totalSilent), 2);
        /// <summary>Percentages of the hero's battles: killed at least once, won, died, revived someone, was revived.</summary>
        public float killRate => Rate(totalBattleKill, 2);
        public float winRate => Rate(totalWin, 2);
        public float dieRate => Rate(totalDie, 2);
        public float reviveRate => Rate(totalRevive, 2);
        public float beRevivedRate => Rate(totalBeRevived, 2);

        /// <summary>The total per battle, rounded in double precision (0 without battles).</summary>
        private float Average(double value, int quantity) => totalBattle <= 0 ? 0 : (float)(value / totalBattle).R2(quantity);

        private float Rate(long value, int quantity) => totalBattle <= 0 ? 0 : (float)((double)value * 100 / totalBattle).R2(quantity);

        /// <summary>Adds each history entry to its stat slot and raises the slot's maximum to it.</summary>
        public static void SetArray(List<DictValue>? value, ExactSum[] totalStatArray, float[] maxStatArray)
        {
            if (value is null)
            {
                return;
            }

            foreach (var e in value)
            {
                int slot = IdToIndex(e.id);
                totalStatArray[slot].Add(e.value);
                if (e.value > maxStatArray[slot])
                {
                    maxStatArray[slot] = e.value;
                }
            }
        }

        /// <summary>
        /// The slot of a stat id (attack 1 → 0 … power 50 → 13); any other id falls on slot id − 1. A slot outside
        /// 0–13 is an error that ends the file being read.
        /// </summary>
        public static int IdToIndex(int id)
        {
            int slot = id switch
            {
                1 => 0,
                2 => 1,
                3 => 2,
                4 => 3,
                10 => 4,
                11 => 5,
                20 => 6,
                21 => 7,
                30 => 8,
                31 => 9,
                32 => 10,
                40 => 11,
                41 => 12,
                50 => 13,
                _ => id - 1,
            };
            if (slot < 0 || slot >= MAX_STAT)
            {
                throw new IndexOutOfRangeException($"stat id {id} has no slot (slot {slot} is outside 0 to {MAX_STAT - 1})");
            }

            return slot;
        }

        /// <summary>The report row: the nine fixed values, then the pieces of the flags that are on, and "\n".</summary>
        public string ToString(bool isDamage, bool isDamageTaken, bool isHeal, bool isHealTaken, bool isWinRate, bool isCC,
            bool isSilent, bool isStatsBuff, bool isStatsDebuff)
        {
            var sb = new StringBuilder();
            sb.Append(AnalyticFormat.I(id)).Append(',').Append(key).Append(',').Append(AnalyticFormat.I(totalBattle))
              .Piece(winRate, dieRate, averageKill, killRate, reviveRate, beRevivedRate);
            if (isDamage)
            {
                sb.Piece(averageDamage, maxDamage, averageDamageTurn, maxDamageTurn);
            }

            if (isDamageTaken)
            {
                sb.Piece(averageDamageTaken, averageDamageTakenTurn);
            }

            if (isHeal)
            {
                sb.Piece(averageHeal, maxHeal, averageHealTurn, maxHealTurn);
            }

            if (isHealTaken)
            {
                sb.Piece(averageHealTaken, averageHealTakenTurn);
            }

            if (isWinRate)
            {
                sb.Append(WinRate.Cell(battleWinDict, highestFirst: true));
            }

            if (isCC)
            {
                sb.Piece(averageCC).Append(',').Append(AnalyticFormat.I(maxCC));
            }

            if (isSilent)
            {
                sb.Piece(averageSilent).Append(',').Append(AnalyticFormat.I(maxSilent));
            }

            if (isStatsBuff)
            {
                sb.StatPiece(totalStatArrayBuff, maxStatArrayBuff, totalBattle);
            }

            if (isStatsDebuff)
            {
                sb.StatPiece(totalStatArrayDebuff, maxStatArrayDebuff, totalBattle);
            }

            return sb.Append('\n').ToString();
        }
    }
}
