using System.Text;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

public sealed partial class Analytic
{
    /// <summary>Everything gathered for one team code over all its battles.</summary>
    public sealed class Team
    {
        public string code = "";
        public float totalDamage, maxDamage, totalDamageTaken, maxDamageTaken, totalHeal, maxHeal, totalHealTaken, maxHealTaken;
        public float totalWin, totalRounds;
        public int totalStunDuration, maxStunDuration, totalFreezeDuration, maxFreezeDuration, totalSleepDuration, maxSleepDuration;
        public int totalPetrifyDuration, maxPetrifyDuration, totalSilentDuration, maxSilentDuration, totalCC, maxCC;
        public float[] totalStatsBuff = new float[HeroDataAnalytic.MAX_STAT];
        public float[] maxStatsBuff = new float[HeroDataAnalytic.MAX_STAT];
        public float[] totalStatsDebuff = new float[HeroDataAnalytic.MAX_STAT];
        public float[] maxStatsDebuff = new float[HeroDataAnalytic.MAX_STAT];
        public int totalBattle;
        /// <summary>Enemy team code → battles won against it.</summary>
        public Dictionary<string, WinRate> battleWinDict = new();

        private float Average(float total) => (total / totalBattle).R2(2);

        /// <summary>The report row: code, battles, win rate, average rounds, then the pieces of the flags that are on, and "\n".</summary>
        public string ToString(bool isDamage, bool isDamageTaken, bool isHeal, bool isHealTaken, bool isWinRate, bool isCC,
            bool isSilent, bool isStatsBuff, bool isStatsDebuff)
        {
            var sb = new StringBuilder();
            sb.Append(code).Append(',').Append(AnalyticFormat.I(totalBattle)).Piece((totalWin / totalBattle * 100).R2(2),
                Average(totalRounds));
            if (isDamage)
            {
                sb.Piece(Average(totalDamage), maxDamage);
            }

            if (isDamageTaken)
            {
                sb.Piece(Average(totalDamageTaken), maxDamageTaken);
            }

            if (isHeal)
            {
                sb.Piece(Average(totalHeal), maxHeal);
            }

            if (isHealTaken)
            {
                sb.Piece(Average(totalHealTaken), maxHealTaken);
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
