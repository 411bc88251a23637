using System.Text.Json;

namespace Kx.Host;

/// <summary>
/// Reads and parses the result files of one run ahead of the aggregation, on worker threads: up to
/// <see cref="Ahead"/> files at a time, and the lines of a large file in parallel chunks. The records of each file
/// come back in line order, followed by the file's first failure, so the caller counts exactly the lines above it.
/// Sequential mode parses each file on the caller's thread, line by line, when it is asked for (the reference the
/// parallel mode must match).
/// </summary>
internal sealed class AnalyticReader
{
    /// <summary>Files read ahead of the one being aggregated.</summary>
    private const int Ahead = 4;
    /// <summary>Lines per parallel parse chunk.</summary>
    private const int Chunk = 2048;


    private readonly string[] paths;
    private readonly bool parallel;
    private readonly Task<ParsedFile>?[] tasks;
    private int next;

    public AnalyticReader(string[] paths, bool parallel = true)
    {
        this.paths = paths;
        this.parallel = parallel;
        tasks = new Task<ParsedFile>?[paths.Length];
    }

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

    /// <summary>The records of the next file in order; throws the file's failure after its good lines.</summary>
    public IEnumerable<Analytic.AnalyticData> Next()
    {
        int i = next++;
        ParsedFile parsed;
        if (parallel)
        {
            for (int k = i; k < Math.Min(paths.Length, i + Ahead + 1); k++)
            {
                var path = paths[k];
                tasks[k] ??= Task.Run(() => ParseFile(path, parallel: true));
            }
            parsed = tasks[i]!.Result;
            tasks[i] = null;
        }
        else
        {
            parsed = ParseFile(paths[i], parallel: false);
        }

        for (int r = 0; r < parsed.Count; r++)
        {
            yield return parsed.Records[r];
        }

        if (parsed.Error is not null)
        {
            throw parsed.Error;
        }
    }

    /// <summary>Parses a whole file: in chunks of <see cref="Chunk"/> lines on worker threads, or as one chunk on this thread.</summary>
    private static ParsedFile ParseFile(string path, bool parallel)
    {
        byte[] text;
        try { text = File.ReadAllBytes(path); }
        catch (Exception ex) { return new ParsedFile([], 0, ex); }
        var lines = Lines(text);
        int chunk = parallel ? Chunk : Math.Max(1, lines.Count);
        var records = new Analytic.AnalyticData[lines.Count];
        var errors = new Exception?[(lines.Count + chunk - 1) / chunk];
        var failedAt = new int[errors.Length];
        void ParseChunk(int c)
        {
            int end = Math.Min(lines.Count, (c + 1) * chunk);
            failedAt[c] = end;
            for (int l = c * chunk; l < end; l++)
            {
                try { records[l] = Parse(text.AsSpan(lines[l])); }
                catch (Exception ex) { errors[c] = ex; failedAt[c] = l; break; }
            }
        }
        if (parallel)
        {
            Parallel.For(0, errors.Length, ParseChunk);
        }
        else
        {
            for (int c = 0; c < errors.Length; c++)
            {
                ParseChunk(c);
            }
        }

        for (int c = 0; c < errors.Length; c++)
        {
            if (errors[c] is not null)
            {
                return new ParsedFile(records, failedAt[c], errors[c]);
            }
        }

        return new ParsedFile(records, lines.Count, null);
    }

    private readonly record struct ParsedFile(Analytic.AnalyticData[] Records, int Count, Exception? Error);
}
