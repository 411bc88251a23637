using System.Numerics;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The analytics totals are exact: a sum of floats is the same double whatever the order or grouping of its
/// additions, across every float magnitude, and the counts and whole-number sums pass 2^31 without wrapping or
/// stalling, so an average over a hundred million hero results reads what the records hold.
/// </summary>
public sealed class ExactSumTests
{
    private static ExactSum Sum(IEnumerable<float> values)
    {
        var sum = new ExactSum();
        foreach (var v in values)
        {
            sum.Add(v);
        }

        return sum;
    }

    /// <summary>The exact sum by another route: each float times 2^149 is a whole number.</summary>
    private static double Reference(IEnumerable<float> values)
    {
        var total = BigInteger.Zero;
        foreach (var v in values)
        {
            total += new BigInteger(Math.ScaleB(v, 149));
        }

        return Math.ScaleB(ExactSum.ToDouble(total), -149);
    }

    [Theory]
    // on the unit grid
    [InlineData(3.75, new[] { 1.5f, 2.25f })]
    [InlineData(-0.75, new[] { 1.5f, -2.25f })]
    // a large value swallows a small one in float or double arithmetic, not here
    [InlineData(1.0, new[] { 1e30f, 1f, -1e30f })]
    [InlineData((double)1e-30f, new[] { 3e38f, 1e-30f, -3e38f })]
    // below the grid (subnormal included) and above it
    [InlineData(2.8025969286496341e-45, new[] { float.Epsilon, float.Epsilon })]
    [InlineData(6.805646932770577e38, new[] { float.MaxValue, float.MaxValue })]
    [InlineData(1.5, new[] { 9e18f, 9e18f, 1.5f, -9e18f, -9e18f })]
    // zeros add nothing
    [InlineData(0.0, new[] { 0f, -0f })]
    public void A_total_is_the_exact_sum_rounded_once(double expected, float[] values) =>
        Assert.Equal((expected, expected), (Sum(values).Value, Reference(values)));

    [Fact]
    public void A_total_that_outgrows_the_grid_spills_and_stays_exact()
    {
        // Forty values of ~5e17 on the unit grid pass its ±9.2e18 on the way up and come back below it.
        float[] values = [.. Enumerable.Repeat(5e17f, 40), 0.25f, .. Enumerable.Repeat(-5e17f, 39)];
        Assert.Equal((Reference(values), (double)5e17f + 0.25), (Sum(values).Value, Sum(values.Reverse()).Value));
    }

    [Theory]
    [InlineData(double.PositiveInfinity, new[] { float.PositiveInfinity, 1f })]
    [InlineData(double.NegativeInfinity, new[] { 1f, float.NegativeInfinity })]
    [InlineData(double.NaN, new[] { float.PositiveInfinity, float.NegativeInfinity })]
    [InlineData(double.NaN, new[] { float.NaN, 1f })]
    public void Non_finite_values_end_as_ieee_addition_ends(double expected, float[] values) =>
        Assert.Equal(expected, Sum(values).Value);

    [Theory]
    // ties go to the even neighbour, whatever lies beyond the 53 bits decides the rest
    [InlineData("9007199254740993", 9007199254740992.0)]
    [InlineData("9007199254740995", 9007199254740996.0)]
    [InlineData("18446744073709553664", 18446744073709551616.0)]
    [InlineData("18446744073709553665", 18446744073709555712.0)]
    [InlineData("-18446744073709553665", -18446744073709555712.0)]
    [InlineData("170141183460469231731687303715884105727", 1.7014118346046923e38)]
    public void Integers_round_to_the_nearest_double(string integer, double expected)
    {
        var big = BigInteger.Parse(integer, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((expected, expected), (ExactSum.ToDouble((Int128)big), ExactSum.ToDouble(big)));
    }

    [Fact]
    public void Any_order_and_any_grouping_of_the_additions_give_the_same_bits()
    {
        var rnd = new Random(7);
        var values = Enumerable.Range(0, 20_000).Select(_ =>
            (float)((rnd.NextDouble() - 0.3) * Math.Pow(10, rnd.Next(-20, 26)))).ToArray();
        var shuffled = values.OrderBy(_ => rnd.Next()).ToArray();
        var grouped = new ExactSum();
        foreach (var chunk in shuffled.Chunk(977).Reverse())
        {
            var part = Sum(chunk);
            grouped.Add(part);
        }

        // Double arithmetic does depend on the order here; the exact totals do not.
        double inOrder = 0, reordered = 0;
        foreach (var v in values)
        {
            inOrder += v;
        }

        foreach (var v in shuffled)
        {
            reordered += v;
        }

        Assert.NotEqual(inOrder, reordered);
        Assert.Equal((Reference(values), Reference(values)), (Sum(values).Value, grouped.Value));
        Assert.Equal(Sum(values).Value, Sum(shuffled).Value);
    }

    /// <summary>
    /// 10^8 hero results (2 × 10^7 records of five heroes, all one key) added on eight partial runs and merged in two
    /// orders: every count and sum is exact beyond 2^31 (kills 6 × 10^9, rounds 3 × 10^9, damage 1.5 × 10^12), and the
    /// averages are the records' (single-precision totals read 15,000 as a few thousand long before this count).
    /// </summary>
    private const int Parts = 8, RecordsPerPart = 2_500_000, Heroes = 5;

    [Fact]
    public void A_hundred_million_hero_results_give_exact_totals_and_averages()
    {
        var flags = AnalyticFlags.All with { WinRate = false };
        var parts = new AnalyticResult[Parts];
        Parallel.For(0, Parts, p =>
        {
            var part = new AnalyticResult([], flags);
            var turns = new List<Analytic.DictValue> { new() { id = 1, value = 3000.5f }, new() { id = 2, value = 2999.5f } };
            var buffs = new List<Analytic.DictValue> { new() { id = 1, value = 0.1f } };
            var team = Enumerable.Range(0, Heroes).Select(_ => new Analytic.Hero
            {
                id = 10203,
                numberKill = 60,
                damageDealHistory = turns,
                statChangerBuffCreatedHistory = buffs,
            }).ToList();
            var record = new Analytic.AnalyticData { code = "A-1", enemyCode = "B-1", numberRounds = 150, team = team };
            for (int r = 0; r < RecordsPerPart; r++)
            {
                record.isWin = r % 2 == 0;
                record.totalDamage = r % 2 == 0 ? 75000.25f : 74999.75f;
                foreach (var hero in team)
                {
                    hero.damageDeal = r % 2 == 0 ? 15000.25f : 14999.75f;
                }

                part.Add(record);
            }

            parts[p] = part;
        });

        var forward = new AnalyticResult([], flags);
        foreach (var part in parts)
        {
            forward.Merge(part);
        }

        var backward = new AnalyticResult([], flags);
        foreach (var part in parts.Reverse())
        {
            backward.Merge(part);
        }

        var hero = Assert.Single(forward.Heroes);
        var t = Assert.Single(forward.Teams);
        Assert.Equal((100_000_000L, (Int128)6_000_000_000, 1.5e12, 3e11), (hero.totalBattle, hero.totalKill, hero.totalDamage.Value,
            hero.totalDamageTurn.Value));
        Assert.Equal((20_000_000L, 10_000_000L, (Int128)3_000_000_000, 1.5e12), (t.totalBattle, t.totalWin, t.totalRounds,
            t.totalDamage.Value));
        // 0.1f is not 0.1: its exact value times 10^8, rounded once.
        Assert.Equal(Math.ScaleB(ExactSum.ToDouble(new BigInteger(Math.ScaleB(0.1f, 149)) * 100_000_000), -149),
            hero.totalStatArrayBuff[0].Value);
        var row = forward.HeroReport().Split('\n')[1].Split(',');
        Assert.Equal(("100000000", "50", "60", "15000", "3000", "0.1"), (row[2], row[3], row[5], row[9], row[11], row[25]));
        Assert.Equal((forward.HeroReport(), forward.TeamReport()), (backward.HeroReport(), backward.TeamReport()));
    }
}
