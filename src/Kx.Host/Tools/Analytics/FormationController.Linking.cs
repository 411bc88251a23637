/*
 * Parses one hero linking row and tests a candidate team against it by hero id alone, whatever the
 * slot order.
 */
using Kx.Host.Tools.Config;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationController
{
    /// <summary>A hero linking: "id,name,hero;hero;…". A candidate matches when every listed hero stands in one of its slots.</summary>
    public sealed class Linking
    {
        public int id;
        public string name;
        public List<int> heroList = new();

        public Linking(string line)
        {
            var f = line.Split(',');
            id = SummonerData.Number(f[0]);
            name = f[1];
            // Empty entries are dropped, so "7,x,1;;2;" lists two heroes; a row with only two
            // fields throws here.
            foreach (var hero in f[2].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                heroList.Add(SummonerData.Number(hero));
            }
        }

        public bool IsValid(List<HeroSelectedData> hero)
        {
            // Each search starts again at the first slot, so one slot satisfies an id listed
            // twice, and an empty list matches any candidate.
            foreach (var wanted in heroList)
            {
                bool found = false;
                foreach (var slot in hero)
                {
                    if (slot.heroId == wanted) { found = true; break; }
                }

                if (!found)
                {
                    return false;
                }
            }
            return true;
        }
    }
}
