/*
 * Times the panel's full candidate set-up against a bare loop that only decodes packed teams and
 * allocates their lists. Setup prepares one workspace and the packed teams, which both timed
 * methods then share, so neither measures that preparation.
 */
using BenchmarkDotNet.Attributes;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// <see cref="FormationController.SetHeroBattle"/> over 30,240 candidates per side (60,480 in all) against building the
/// same candidate lists straight from the packed fillings, without filters, drop-downs or counts.
/// </summary>
[MemoryDiagnoser]
public class FormationSetHeroBattleBench
{
    public const int Candidates = 2 * 30240;
    private FormationBenchWorkspace ws = null!;
    private List<long> fillings = null!;

    [GlobalSetup]
    public void Setup()
    {
        ws = new FormationBenchWorkspace();
        // Ordered picks of 5 from the numbers 1 to 10: 10 × 9 × 8 × 7 × 6 = 30,240 packed teams.
        fillings = Utility.VariateLong(Enumerable.Range(1, 10).Select(i => (long)i).ToArray(), 5);
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    [Benchmark(Baseline = true)]
    public int RawCandidateLists()
    {
        var heroes = ws.Panel.attacker!.Model.heroList;
        int made = 0;
        for (int side = 0; side < 2; side++)
        {
            var list = new List<List<HeroSelectedData>>(fillings.Count);
            foreach (var packed in fillings)
            {
                var team = new List<HeroSelectedData>(5);
                // Each byte is a 1-based hero position, lowest byte first, and the team ends when
                // nothing but zero is left: 0x0201 gives heroes[0], then heroes[1].
                for (long rest = packed; rest != 0; rest >>= 8)
                {
                    team.Add(heroes[(int)(rest & 0xFF) - 1]);
                }

                list.Add(team);
            }
            made += list.Count;
        }
        return made;
    }

    [Benchmark]
    public int SetHeroBattle()
    {
        ws.Panel.SetHeroBattle();
        return ws.Panel.Model.attackerBattleList.Count + ws.Panel.Model.defenderBattleList.Count;
    }
}
