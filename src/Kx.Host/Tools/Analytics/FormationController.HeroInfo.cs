using Kx.Host.Tools.Config;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationController
{
    /// <summary>
    /// One slot of a formation: "label,level,star,code,front,position,boss". A range is "low~high" or one number n
    /// (n to n); the front flag is "True" or "False" in any letter case.
    /// </summary>
    public sealed class HeroInfo
    {
        /// <summary>Slot number within its formation, from 1.</summary>
        public int slotId;
        /// <summary>"random", "none" or a whole number; null when the slot line was not valid.</summary>
        public string? heroId;
        public bool isFront;
        public int position;
        /// <summary>Level range for heroes that bring none.</summary>
        public IntRange level;
        /// <summary>Star range for heroes that bring none.</summary>
        public IntRange star;
        public int bossId;

        /// <summary>Parses a slot line; one without exactly 7 fields is logged and leaves the slot without a code.</summary>
        public HeroInfo(string line, int id)
        {
            slotId = id;
            var f = line.Split(',');
            if (f.Length != 7)
            {
                Kx.Engine.Platform.Log.Error("formation is not valid: " + line);
                return;
            }
            level = GetVector2(f[1]);
            star = GetVector2(f[2]);
            heroId = f[3];
            isFront = bool.Parse(f[4]);
            position = SummonerData.Number(f[5]);
            bossId = SummonerData.Number(f[6]);
        }

        /// <summary>"a~b" gives (a, b); a single number n gives (n, n).</summary>
        public static IntRange GetVector2(string data)
        {
            var parts = data.Split('~');
            int low = SummonerData.Number(parts[0]);
            return new IntRange(low, parts.Length > 1 ? SummonerData.Number(parts[1]) : low);
        }
    }
}
