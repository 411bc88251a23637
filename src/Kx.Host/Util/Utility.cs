namespace Kx.Host.Util;

/// <summary>
/// What the balancing tools share: the folder roots, the CSV line reader and the generators of hero selections
/// and orderings over packed codes. A packed code is a 64-bit value holding up to eight codes of 0–255, code i in
/// bits 8·i to 8·i+7 (first code in the lowest byte); the shift is taken modulo 64, so a ninth code lands on the
/// first byte again. The generators are the tools' hot path: they allocate little and hand out values lazily.
/// </summary>
public static class Utility
{
    public const string NONE = "none";
    public const string RANDOM = "rand";

    /// <summary>The folder above the working folder: absolute, "/" separators, trailing "/".</summary>
    public static string ROOT_PROJECT = "";
    /// <summary><see cref="ROOT_PROJECT"/> + "AnalyticTool/": the tools' configuration and results.</summary>
    public static string ROOT_ANALYTIC = "";
    /// <summary>The tools' script folder: the working folder + "/../Ostra/", absolute.</summary>
    public static string OSTRA_URL = "";

    static Utility() => SetRoots(Environment.CurrentDirectory);

    /// <summary>Computes the three roots from a working folder (the process's own at type initialisation).</summary>
    public static void SetRoots(string workingFolder)
    {
        ROOT_PROJECT = Path.GetFullPath(workingFolder + "/../").Replace('\\', '/');
        ROOT_ANALYTIC = ROOT_PROJECT + "AnalyticTool/";
        OSTRA_URL = Path.GetFullPath(workingFolder.Replace('\\', '/') + "/../Ostra/");
    }

    /// <summary>
    /// Splits tool CSV text into lines: trims the text, splits at every line end (CR LF, CR or LF, so files written
    /// on any system read the same) and drops the trailing commas of each line. Empty text is one empty line.
    /// </summary>
    public static string[] ReadLines(string content)
    {
        var lines = content.Trim().Split(LineEnds, StringSplitOptions.None);
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].TrimEnd(',');
        }

        return lines;
    }

    private static readonly string[] LineEnds = ["\r\n", "\r", "\n"];

    /// <summary>
    /// Every m-element combination of <paramref name="array"/> (in index order, lexicographic), packed. Argument
    /// errors are raised when the sequence is first advanced.
    /// </summary>
    public static IEnumerable<long> CombinationsRosettaWoRecursion(long[] array, int m)
    {
        if (array.Length < m)
        {
            throw new ArgumentException("Array length can't be less than number of selected elements");
        }

        if (m < 1)
        {
            throw new ArgumentException("Number of selected elements can't be less than 1");
        }

        foreach (var index in CombinationsRosettaWoRecursion(m, array.Length))
        {
            long packed = 0;
            for (int i = 0; i < m; i++)
            {
                packed += array[index[i]] << ((8 * i) & 63);
            }

            yield return packed;
        }
    }

    /// <summary>Index combinations of 0 … n−1 without recursion; the same array is handed out each time, changed in place.</summary>
    private static IEnumerable<int[]> CombinationsRosettaWoRecursion(int m, int n)
    {
        var result = new int[m];
        var stack = new Stack<int>(m + 1);
        stack.Push(0);
        while (stack.Count > 0)
        {
            int index = stack.Count - 1;
            int value = stack.Pop();
            while (value < n)
            {
                result[index++] = value++;
                stack.Push(value);
                if (index == m)
                {
                    yield return result;
                    break;
                }
            }
        }
    }

    /// <summary>Every distinct ordering of <paramref name="arr"/>, packed, starting with the incoming order; an empty array gives the
    /// one value 0.</summary>
    public static List<long> PermuteRepInt(long[] arr)
    {
        var list = new List<long>();
        Permute(list, (long[])arr.Clone(), arr.Length - 1, 0);
        return list;
    }

    // Equal codes are never swapped with each other, so each distinct ordering comes out once; the rotation at
    // the end of each level restores the order the level started with.
    private static void Permute(List<long> list, long[] work, int end, int start)
    {
        list.Add(ArrayToLong(work));
        for (int left = end - 1; left >= start; left--)
        {
            for (int right = left + 1; right <= end; right++)
            {
                if (work[left] == work[right])
                {
                    continue;
                }

                Swap(ref work[left], ref work[right]);
                Permute(list, work, end, left + 1);
            }
            var first = work[left];
            Array.Copy(work, left + 1, work, left, end - left);
            work[end] = first;
        }
    }

    /// <summary>Every distinct ordered selection of k codes from <paramref name="arr"/>, packed; empty for k = 0.</summary>
    public static List<long> VariateLong(long[] arr, int k)
    {
        var result = new List<long>();
        if (k == 0)
        {
            return result;
        }

        var seen = new HashSet<long>();
        long[]? work = null;
        // The work array comes after the first combination, so a negative k meets the sequence's argument error.
        foreach (var code in CombinationsRosettaWoRecursion(arr, k))
        {
            if (!seen.Add(code))
            {
                continue;
            }

            work ??= new long[k];
            Unpack(code, work);
            Permute(result, work, k - 1, 0);
        }
        return result;
    }

    /// <summary>The sum of arr[i] shifted left by 8·i (modulo 64).</summary>
    public static long ArrayToLong(long[] arr)
    {
        long packed = 0;
        for (int i = 0; i < arr.Length; i++)
        {
            packed += arr[i] << ((8 * i) & 63);
        }

        return packed;
    }

    /// <summary>The first <paramref name="length"/> codes of a packed value, lowest byte first; missing codes are 0.</summary>
    public static long[] LongToArray(long number, int length)
    {
        var arr = new long[length];
        Unpack(number, arr);
        return arr;
    }

    private static void Unpack(long number, long[] into)
    {
        Array.Clear(into);
        for (int i = 0; i < into.Length && number != 0; i++)
        {
            into[i] = number & 0xFF;
            number >>= 8;
        }
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
