/*
 * Compares the time and allocations of the library's ordering generator with hand-written loops
 * over the same codes. Both benchmarks return the length of the list they built, which keeps the
 * work observable and lets the two counts be compared.
 */
using BenchmarkDotNet.Attributes;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// Every ordering of 5 codes out of 12 (95,040 packed values): <see cref="Utility.VariateLong"/> against five plain
/// nested loops that pack the same orderings into a pre-sized list.
/// </summary>
[MemoryDiagnoser]
public class VariateBench
{
    /// <summary>
    /// Must equal the depth of the loops in NestedLoops, or the two benchmarks build different
    /// sets.
    /// </summary>
    private const int K = 5;
    /// <summary>
    /// Values 1 to 12 each fit in one byte, so the 8-bit shifts below never overlap. They are long
    /// because an int shifted by 32 would not move at all.
    /// </summary>
    private readonly long[] codes = Enumerable.Range(1, 12).Select(i => (long)i).ToArray();

    [Benchmark(Baseline = true)]
    public int NestedLoops()
    {
        int n = codes.Length;
        // 12 · 11 · 10 · 9 · 8 = 95040, so the list never grows while it is filled.
        var list = new List<long>(95040);
        for (int a = 0; a < n; a++)
        {
            for (int b = 0; b < n; b++)
            {
                if (b == a)
                {
                    continue;
                }

                for (int c = 0; c < n; c++)
                {
                    if (c == a || c == b)
                    {
                        continue;
                    }

                    for (int d = 0; d < n; d++)
                    {
                        if (d == a || d == b || d == c)
                        {
                            continue;
                        }

                        for (int e = 0; e < n; e++)
                        {
                            if (e == a || e == b || e == c || e == d)
                            {
                                continue;
                            }

                            // The first pick lands in the lowest byte: codes 1, 2, 3, 4, 5 pack to
                            // 0x0504030201.
                            list.Add(codes[a] | codes[b] << 8 | codes[c] << 16 | codes[d] << 24 | codes[e] << 32);
                        }
                    }
                }
            }
        }

        return list.Count;
    }

    [Benchmark]
    public int VariateLong() => Utility.VariateLong(codes, K).Count;
}
