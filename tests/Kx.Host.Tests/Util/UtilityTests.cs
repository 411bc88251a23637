using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public class UtilityTests
{
    // Line ends: CR LF, CR and LF all split; trailing commas go; empty text is one empty line.
    [Theory]
    [InlineData("a,b\r\nc\r\n", new[] { "a,b", "c" })]
    [InlineData("a\rb\r", new[] { "a", "b" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("h1,h2\n1,2\n3,4\n", new[] { "h1,h2", "1,2", "3,4" })]
    [InlineData("a\n\nb\r\n\r\nc", new[] { "a", "", "b", "", "c" })]
    [InlineData("x,y,,,\r\nz,", new[] { "x,y", "z" })]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("  a\r\n  ", new[] { "a" })]
    [InlineData("", new[] { "" })]
    public void ReadLines_splits_at_carriage_returns(string content, string[] expected)
    {
        Assert.Equal(expected, Utility.ReadLines(content));
    }

    [Fact]
    public void Combinations_of_two_from_three_in_lexicographic_order()
    {
        long[] expected = { Pack(1, 2), Pack(1, 3), Pack(2, 3) };
        Assert.Equal(expected, Utility.CombinationsRosettaWoRecursion(new long[] { 1, 2, 3 }, 2).ToArray());
    }

    [Theory]
    [InlineData(3, "Array length can't be less than number of selected elements")]
    [InlineData(0, "Number of selected elements can't be less than 1")]
    public void Combinations_argument_errors_come_on_first_advance(int m, string expected)
    {
        var sequence = Utility.CombinationsRosettaWoRecursion(new long[] { 1, 2 }, m);
        var error = Assert.Throws<ArgumentException>(() => sequence.GetEnumerator().MoveNext());
        Assert.Equal(expected, error.Message);
    }

    [Theory]
    [InlineData(new long[] { 1, 2 }, new[] { "1,2", "2,1" })]
    [InlineData(new long[] { 1, 1, 2 }, new[] { "1,1,2", "1,2,1", "2,1,1" })]
    [InlineData(new long[] { 4, 4, 4 }, new[] { "4,4,4" })]
    [InlineData(new long[] { 1, 2, 3 }, new[] { "1,2,3", "1,3,2", "2,1,3", "2,3,1", "3,1,2", "3,2,1" })]
    [InlineData(new long[0], new[] { "" })]
    public void PermuteRepInt_gives_each_distinct_ordering_once(long[] arr, string[] expected)
    {
        Assert.Equal(expected, Utility.PermuteRepInt(arr).Select(v => Show(v, arr.Length)).ToArray());
    }

    [Theory]
    [InlineData(new long[] { 1, 1, 2 }, 2, new[] { "1,1", "1,2", "2,1" })]
    [InlineData(new long[] { 3, 3, 3 }, 2, new[] { "3,3" })]
    [InlineData(new long[] { 1, 2, 3 }, 2, new[] { "1,2", "2,1", "1,3", "3,1", "2,3", "3,2" })]
    [InlineData(new long[] { 1, 2 }, 0, new string[0])]
    public void VariateLong_gives_each_ordered_selection_once(long[] arr, int k, string[] expected)
    {
        Assert.Equal(expected, Utility.VariateLong(arr, k).Select(v => Show(v, k)).ToArray());
    }

    [Fact]
    public void VariateLong_of_twelve_taken_five_counts_every_ordering()
    {
        var codes = Enumerable.Range(1, 12).Select(i => (long)i).ToArray();
        var values = Utility.VariateLong(codes, 5);
        Assert.Equal(95040, values.Distinct().Count());
    }

    // The combination's argument errors reach VariateLong's caller.
    [Theory]
    [InlineData(2, "Array length can't be less than number of selected elements")]
    [InlineData(-1, "Number of selected elements can't be less than 1")]
    public void VariateLong_with_a_bad_count_fails(int k, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => Utility.VariateLong(new long[] { 1 }, k));
        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void ArrayToLong_puts_the_first_code_in_the_lowest_byte()
    {
        Assert.Equal(5 + 7 * 65536L, Utility.ArrayToLong(new long[] { 5, 0, 7 }));
    }

    [Fact]
    public void ArrayToLong_wraps_a_ninth_code_onto_the_first_byte()
    {
        Assert.Equal(3L, Utility.ArrayToLong(new long[] { 1, 0, 0, 0, 0, 0, 0, 0, 2 }));
    }

    [Theory]
    [InlineData(0L, 3, new long[] { 0, 0, 0 })]
    [InlineData(0x030201L, 2, new long[] { 1, 2 })]
    [InlineData(0x0201L, 4, new long[] { 1, 2, 0, 0 })]
    public void LongToArray_unpacks_lowest_byte_first(long number, int length, long[] expected)
    {
        Assert.Equal(expected, Utility.LongToArray(number, length));
    }

    [Fact]
    public void Swap_exchanges_two_values()
    {
        string a = "x", b = "y";
        Utility.Swap(ref a, ref b);
        Assert.Equal(("y", "x"), (a, b));
    }

    [Fact]
    public void Roots_lie_above_the_working_folder()
    {
        var saved = (Utility.ROOT_PROJECT, Utility.ROOT_ANALYTIC, Utility.OSTRA_URL);
        try
        {
            Utility.SetRoots("/work/game/Client");
            Assert.Equal(("/work/game/", "/work/game/AnalyticTool/", "/work/game/Ostra/"),
                (Utility.ROOT_PROJECT, Utility.ROOT_ANALYTIC, Utility.OSTRA_URL));
        }
        finally { (Utility.ROOT_PROJECT, Utility.ROOT_ANALYTIC, Utility.OSTRA_URL) = saved; }
    }

    private static long Pack(params long[] codes) => Utility.ArrayToLong(codes);
    private static string Show(long packed, int length) => string.Join(",", Utility.LongToArray(packed, length));
}
