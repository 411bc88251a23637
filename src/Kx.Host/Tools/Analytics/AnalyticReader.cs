using System.Buffers;
using System.Text.Json;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Reads, parses and aggregates the result files of one run on worker threads, ahead of the routine: the files in
/// groups of <see cref="GroupFiles"/> (the routine's progress step), each group into one partial run on one worker,
/// up to two groups per core at a time; a file of more than <see cref="Chunk"/> lines is cut into chunks aggregated in
/// parallel and merged in line order. The routine merges the groups in file order, so the result is the one of a
/// single pass. Each file's first failure ends that file after the lines above it, as in a single pass.
/// </summary>
internal sealed partial class AnalyticReader
{
    /// <summary>Files per group: the routine shows its progress after every tenth file.</summary>
    public const int GroupFiles = 10;
    /// <summary>Lines per parallel chunk of a large file.</summary>
    private const int Chunk = 2048;

    private readonly string[] paths;
    private readonly Func<AnalyticResult> newPartial;
    private readonly Task<Group>?[] groups;
    private readonly int ahead = Math.Max(2, Environment.ProcessorCount * 2);
    private int next;

    /// <param name="paths">The input files in order.</param>
    /// <param name="newPartial">Makes an empty partial run; called on worker threads.</param>
    public AnalyticReader(string[] paths, Func<AnalyticResult> newPartial)
    {
        this.paths = paths;
        this.newPartial = newPartial;
        groups = new Task<Group>?[(paths.Length + GroupFiles - 1) / GroupFiles];
    }

    /// <summary>True while groups remain to be taken with <see cref="Next"/>.</summary>
    public bool HasNext => next < groups.Length;

    /// <summary>Parses one line; a line that is not a JSON object (an empty one included) throws.</summary>
    public static Analytic.AnalyticData Parse(string content) =>
        JsonSerializer.Deserialize(content, AnalyticJson.Default.AnalyticData)
            ?? throw new JsonException("the line is not a JSON object: " + content);

    /// <summary>Parses one line from its UTF-8 bytes (no string made for it); the same records as the text form.</summary>
    public static Analytic.AnalyticData Parse(ReadOnlySpan<byte> line) =>
        JsonSerializer.Deserialize(line, AnalyticJson.Default.AnalyticData)
            ?? throw new JsonException("the line is not a JSON object: " + System.Text.Encoding.UTF8.GetString(line));

    /// <summary>
    /// The lines of a file's bytes as File.ReadAllLines splits them: at CR LF, LF or CR, a leading byte-order mark
    /// dropped, no line after a final line end.
    /// </summary>
    public static List<Range> Lines(ReadOnlySpan<byte> text)
    {
        var lines = new List<Range>();
        int start = text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        int i = start;
        while (i < text.Length)
        {
            int end = text[i..].IndexOfAny((byte)'\n', (byte)'\r');
            if (end < 0)
            {
                lines.Add(i..text.Length);
                break;
            }

            end += i;
            lines.Add(i..end);
            i = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }

        return lines;
    }

    /// <summary>
    /// The single pass: adds each line of the file in order to <paramref name="run"/> on this thread; throws the
    /// first failure after the lines above it were added.
    /// </summary>
    public static void AddFile(string path, AnalyticResult run)
    {
        var text = File.ReadAllBytes(path);
        AddLines(text, Lines(text), 0, int.MaxValue, run, Path.GetFileName(path));
    }

    /// <summary>The next group of files, in order, aggregated; waits for it when it is not ready.</summary>
    public Group Next()
    {
        int g = next++;
        for (int k = g; k < Math.Min(groups.Length, g + ahead); k++)
        {
            int first = k * GroupFiles;
            groups[k] ??= Task.Run(() => Aggregate(first));
        }

        var group = groups[g]!.Result;
        groups[g] = null;
        return group;
    }

    private Group Aggregate(int first)
    {
        var part = newPartial();
        int end = Math.Min(paths.Length, first + GroupFiles);
        var errors = new Exception?[end - first];
        for (int k = first; k < end; k++)
        {
            errors[k - first] = AddPooled(paths[k], part);
        }

        return new Group(part, first, errors);
    }

    /// <summary>Adds one file to <paramref name="part"/>; returns its first failure, or null.</summary>
    private Exception? AddPooled(string path, AnalyticResult part)
    {
        byte[]? rented = null;
        try
        {
            int length;
            using (var handle = File.OpenHandle(path))
            {
                long size = RandomAccess.GetLength(handle);
                rented = ArrayPool<byte>.Shared.Rent((int)Math.Min(int.MaxValue, Math.Max(1, size)));
                length = ReadAll(handle, rented);
            }

            var text = rented.AsSpan(0, length);
            var lines = Lines(text);
            if (lines.Count <= Chunk)
            {
                AddLines(text, lines, 0, lines.Count, part, Path.GetFileName(path));
                return null;
            }

            return AddChunks(rented, length, lines, part, Path.GetFileName(path));
        }
        catch (Exception ex)
        {
            return ex;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Reads the whole file into the buffer (a file that grows while read is cut at the buffer's end).</summary>
    private static int ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, byte[] buffer)
    {
        int length = 0;
        while (length < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (n == 0)
            {
                break;
            }

            length += n;
        }

        return length;
    }

    /// <summary>A large file: its chunks aggregated in parallel, merged in order up to the first failing chunk.</summary>
    private Exception? AddChunks(byte[] text, int length, List<Range> lines, AnalyticResult part, string file)
    {
        int count = (lines.Count + Chunk - 1) / Chunk;
        var parts = new AnalyticResult[count];
        var errors = new Exception?[count];
        Parallel.For(0, count, c =>
        {
            parts[c] = newPartial();
            try { AddLines(text.AsSpan(0, length), lines, c * Chunk, (c + 1) * Chunk, parts[c], file); }
            catch (Exception ex) { errors[c] = ex; }
        });
        for (int c = 0; c < count; c++)
        {
            part.Merge(parts[c]);
            if (errors[c] is { } error)
            {
                return error;
            }
        }

        return null;
    }

    /// <summary>Adds lines <paramref name="from"/> to <paramref name="to"/> − 1 of file <paramref name="file"/> (its name) in
    /// order; throws the first failure after the lines above it were added.</summary>
    internal static void AddLines(ReadOnlySpan<byte> text, List<Range> lines, int from, int to, AnalyticResult run, string file)
    {
        for (int l = from; l < Math.Min(to, lines.Count); l++)
        {
            try
            {
                run.Add(Parse(text[lines[l]]), new RecordPlace(file, l, 0));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw AtLine(ex, l + 1);
            }
        }
    }

    /// <summary>The failure of the file's line <paramref name="number"/> (1-based): each line is parsed on its own, so the
    /// parser's own position says line 0; the message names the file's line instead.</summary>
    internal static InvalidDataException AtLine(Exception error, int number)
    {
        var message = LinePosition().Replace(error.Message, "");
        return new InvalidDataException($"line {number}: {message}", error);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@" ?LineNumber: \d+ \|")]
    private static partial System.Text.RegularExpressions.Regex LinePosition();

    /// <summary>One group's partial run and each of its files' first failure (null when the file was read to its end).</summary>
    public readonly record struct Group(AnalyticResult Part, int First, Exception?[] Errors);
}
