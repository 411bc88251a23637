using Kx.Host.Tools.Config;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationController
{
    /// <summary>
    /// A companion buff: "id,name,water,fire,abyss,nature,light,dark", one required count per faction 1 to 6. An
    /// empty count is 0; so is a missing one, since the line reader cuts trailing commas.
    /// </summary>
    public sealed class Companion
    {
        public string name;
        public int id;
        public int[] targetList = new int[6];

        public Companion(string line)
        {
            var f = line.Split(',');
            id = SummonerData.Number(f[0]);
            name = f[1];
            for (int i = 0; i < 6; i++)
            {
                targetList[i] = 2 + i < f.Length && f[2 + i].Length > 0 ? SummonerData.Number(f[2 + i]) : 0;
            }
        }

        /// <summary>
        /// Exactly five heroes, and taking one from the count of each hero's faction (where above 0) leaves a total
        /// of exactly 1. A faction outside 1 to 6 throws.
        /// </summary>
        public bool IsValid(List<HeroSelectedData> heroList)
        {
            int heroes = 0;
            foreach (var h in heroList)
            {
                if (h.heroId > 0)
                {
                    heroes++;
                }
            }

            if (heroes != 5)
            {
                return false;
            }

            Span<int> left = stackalloc int[6];
            targetList.CopyTo(left);
            foreach (var h in heroList)
            {
                if (h.heroId <= 0)
                {
                    continue;
                }

                int faction = h.heroId / 10000;
                if (faction < 1 || faction > 6)
                {
                    throw new InvalidOperationException($"hero {h.heroId} has no faction 1 to 6");
                }

                if (left[faction - 1] > 0)
                {
                    left[faction - 1]--;
                }
            }
            int sum = 0;
            foreach (var n in left)
            {
                sum += n;
            }

            return sum == 1;
        }
    }
}
