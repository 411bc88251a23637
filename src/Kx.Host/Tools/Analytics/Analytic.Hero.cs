namespace Kx.Host.Tools.Analytics;

public sealed partial class Analytic
{
    /// <summary>One hero of a result record, with its per-entry histories (any of which may be absent).</summary>
    public sealed class Hero
    {
        /// <summary>Effect ids below this are crowd control; 1–4 are stun, freeze, sleep, petrify.</summary>
        public const int MAX_CC_ID = 10;
        public const int SILENT_ID = 40;

        public int id;
        public float damageDeal;
        public float hpHeal;
        public float hpHealTaken;
        public float damageTaken;
        public int numberBeRevived;
        public int numberDead;
        public int numberKill;
        public int numberRevive;
        /// <summary>The kind of the last crowd-control effect (set by <see cref="SetEffect"/>).</summary>
        public int ccId;
        /// <summary>Crowd-control duration dealt, whole turns (raised by <see cref="SetEffect"/>).</summary>
        public int totalCC;
        /// <summary>Silence duration dealt, whole turns (raised by <see cref="SetEffect"/>).</summary>
        public int totalSilent;
        /// <summary>The item set in the form of the item list ("1.a.2.b.3.c.4.d.5.e.6.f").</summary>
        public string? items;
        public List<DictValue>? damageDealHistory;
        public List<DictValue>? damageTakenHistory;
        public List<DictValue>? hpHealHistory;
        public List<DictValue>? hpHealTakenHistory;
        public List<DictValue>? effectCreatedHistory;
        public List<DictValue>? statChangerBuffCreatedHistory;
        public List<DictValue>? statChangerDebuffCreatedHistory;

        public float averageDamageTurn => GetAverageTurn(damageDealHistory);
        public float maxDamageTurn => GetMaxTurn(damageDealHistory);
        public float averageDamageTakenTurn => GetAverageTurn(damageTakenHistory);
        public float averageHealTurn => GetAverageTurn(hpHealHistory);
        public float maxHealTurn => GetMaxTurn(hpHealHistory);
        public float averageHealTakenTurn => GetAverageTurn(hpHealTakenHistory);

        /// <summary>Counts the created effects: crowd control (the last kind wins <see cref="ccId"/>) and silence, each value
        /// truncated.</summary>
        public void SetEffect(bool isCC, bool isSilent)
        {
            if (effectCreatedHistory is null)
            {
                return;
            }

            foreach (var e in effectCreatedHistory)
            {
                if (isCC && e.id < MAX_CC_ID)
                {
                    ccId = e.id;
                    totalCC += (int)e.value;
                }
                else if (isSilent && e.id == SILENT_ID)
                {
                    totalSilent += (int)e.value;
                }
            }
        }

        /// <summary>The mean of the entries; 0 when the list is absent or empty.</summary>
        public static float GetAverageTurn(List<DictValue>? list)
        {
            if (list is null || list.Count == 0)
            {
                return 0;
            }

            float sum = 0;
            foreach (var e in list)
            {
                sum += e.value;
            }

            return sum / list.Count;
        }

        /// <summary>The largest entry, never below 0; 0 when the list is absent.</summary>
        public static float GetMaxTurn(List<DictValue>? list)
        {
            float max = 0;
            if (list is null)
            {
                return max;
            }

            foreach (var e in list)
            {
                if (e.value > max)
                {
                    max = e.value;
                }
            }

            return max;
        }
    }
}
