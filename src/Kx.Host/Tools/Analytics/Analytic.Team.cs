using System.Text;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

public sealed partial class Analytic
{
    /// <summary>
    /// Everything gathered for one team code over all its battles: counts 64-bit, sums of whole numbers 128-bit, sums of
    /// fractions exact (<see cref="ExactSum"/>), as for a hero.
    /// </summary>
    public sealed class Team
    {
        public string code = "";
        /// <summary>Where the code was first met: the report's rows come in this order.</summary>
        internal RecordPlace First;
        public ExactSum totalDamage, totalDamageTaken, totalHeal, totalHealTaken;
        public float maxDamage, maxDamageTaken, maxHeal, maxHealTaken;
        public long totalWin;
        public Int128 totalRounds;
        public Int128 totalStunDuration, totalFreezeDuration, totalSleepDuration, totalPetrifyDuration, totalSilentDuration, totalCC;
        public int maxStunDuration, maxFreezeDuration, maxSleepDuration, maxPetrifyDuration, maxSilentDuration, maxCC;
        public ExactSum[] totalStatsBuff = new ExactSum[HeroDataAnalytic.MAX_STAT];
        public float[] maxStatsBuff = new float[HeroDataAnalytic.MAX_STAT];
        public ExactSum[] totalStatsDebuff = new ExactSum[HeroDataAnalytic.MAX_STAT];
        public float[] maxStatsDebuff = new float[HeroDataAnalytic.MAX_STAT];
        public long totalBattle;
        /// <summary>Enemy team code → battles won against it.</summary>
        public Dictionary<string, WinRate> battleWinDict = new();

        /// <summary>The team's win percentage, rounded in double precision.</summary>
        public float WinPercent => (float)((double)totalWin * 100 / totalBattle).R2(2);

        private float Average(double total) => (float)(total / totalBattle).R2(2);

        private float Average(Int128 total) => Average(ExactSum.ToDouble(total));

        /// <summary>The report row: code, battles, win rate, average rounds, then the pieces of the flags that are on, and "\n".</summary>
        public string ToString(bool isDamage, bool isDamageTaken, bool isHeal, bool isHealTaken, bool isWinRate, bool isCC,
            bool isSilent, bool isStatsBuff, bool isStatsDebuff)
        {
            var sb = new StringBuilder();
            sb.Append(code).Append(',').Append(AnalyticFormat.I(totalBattle)).Piece(WinPercent, Average(totalRounds));
            if (isDamage)
            {
                sb.Piece(Average(totalDamage.Value), maxDamage);
            }

            if (isDamageTaken)
            {
                sb.Piece(Average(totalDamageTaken.Value), maxDamageTaken);
            }

            if (isHeal)
            {
                sb.Piece(Average(totalHeal.Value), maxHeal);
            }

            if (isHealTaken)
            {
                sb.Piece(Average(totalHealTaken.Value), maxHealTaken);
            }

            if (isWinRate)
            {
                sb.Append(WinRate.Cell(battleWinDict, highestFirst: false));
            }

            if (isCC)
            {
                foreach (var (total, max) in new[] { (totalCC, maxCC), (totalStunDuration, maxStunDuration), (totalFreezeDuration,
                    maxFreezeDuration),
                                                    (totalSleepDuration, maxSleepDuration), (totalPetrifyDuration, maxPetrifyDuration) })
                {
                    sb.Piece(Average(total)).Append(',').Append(AnalyticFormat.I(max));
                }
            }
            if (isSilent)
            {
                sb.Piece(Average(totalSilentDuration)).Append(',').Append(AnalyticFormat.I(maxSilentDuration));
            }

            if (isStatsBuff)
            {
                sb.StatPiece(totalStatsBuff, maxStatsBuff, totalBattle);
            }

            if (isStatsDebuff)
            {
                sb.StatPiece(totalStatsDebuff, maxStatsDebuff, totalBattle);
            }

            return sb.Append('\n').ToString();
        }
    }
}
