namespace Kx.Host.Tools.Analytics;

public sealed partial class Analytic
{
    /// <summary>
    /// One side of one battle, as a result record line. Keys match without regard to case; unknown keys are
    /// ignored and missing ones stay at their defaults (0, false, null).
    /// </summary>
    public sealed class AnalyticData
    {
        public bool isWin;
        public string? formationCode;
        public string? heroIdCode;
        public string? formationId;
        public int gameMode;
        /// <summary>Rounds the battle lasted.</summary>
        public int numberRounds;
        public string? path;
        public long seed;
        public float totalDamage;
        public float totalDamageTaken;
        public float totalHeal;
        public float totalHealTaken;
        /// <summary>This side's heroes; a record without it is refused.</summary>
        public List<Hero>? team;
        /// <summary>This side's team code, the row key of the team report; a record without it is refused.</summary>
        public string? code;
        /// <summary>The opposing team's code ("a.b-c": hero ids joined by ".", then "-" and a suffix).</summary>
        public string? enemyCode;
    }

    /// <summary>One per-entry value: a turn's amount, or an effect kind / stat id with its duration / amount.</summary>
    public sealed class DictValue
    {
        public int id;
        public float value;
    }
}
