using System.Globalization;
using System.Text;

namespace Kx.Host.Debugging;

/// <summary>One line breakpoint as the editor set it, with its hit count (reset when its file's breakpoints are set again).</summary>
internal sealed class LineBreakpoint(int id, int line, string? condition, HitRule? hit, string? logMessage)
{
    public int Id { get; } = id;
    public int Line { get; } = line;
    public string? Condition { get; } = string.IsNullOrWhiteSpace(condition) ? null : condition;
    public HitRule? Hit { get; } = hit;
    public string? LogMessage { get; } = string.IsNullOrEmpty(logMessage) ? null : logMessage;
    public int Hits;
}

/// <summary>
/// A hit condition: "5" or "==5" stops on the fifth hit, ">5", ">=5", "&lt;5", "&lt;=5" compare, "%5" stops on every
/// fifth.
/// </summary>
internal sealed record HitRule(string Op, int N)
{
    public static HitRule? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var t = text.Trim();
        string op = t.StartsWith(">=", StringComparison.Ordinal) || t.StartsWith("<=", StringComparison.Ordinal)
            || t.StartsWith("==", StringComparison.Ordinal) ? t[..2]
            : t.StartsWith('>') || t.StartsWith('<') || t.StartsWith('%') ? t[..1] : "==";
        var number = t.StartsWith(op, StringComparison.Ordinal) ? t[op.Length..].Trim() : t;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (op == "%" && n == 0))
        {
            error = $"hit condition '{t}' is not one of N, ==N, >N, >=N, <N, <=N, %N (N a whole number)";
            return null;
        }

        return new HitRule(op, n);
    }

    public bool Matches(int hits) => Op switch
    {
        ">" => hits > N,
        ">=" => hits >= N,
        "<" => hits < N,
        "<=" => hits <= N,
        "%" => hits % N == 0,
        _ => hits == N,
    };
}

/// <summary>
/// The breakpoints by chunk, as the hook reads them: an immutable snapshot swapped whole when the editor sets a
/// file's breakpoints. Chunk names are kept as NUL-ended UTF-8 so the hook compares Lua's source string in place.
/// </summary>
internal sealed unsafe class BreakpointTable
{
    public static readonly BreakpointTable Empty = new([]);

    private readonly byte[][] sources;
    private readonly Dictionary<int, LineBreakpoint[]>[] lines;

    public BreakpointTable(IEnumerable<(string Chunk, LineBreakpoint[] Breakpoints)> chunks)
    {
        var list = chunks.Where(c => c.Breakpoints.Length > 0).ToList();
        sources = [.. list.Select(c => Encoding.UTF8.GetBytes(c.Chunk + "\0"))];
        lines = [.. list.Select(c => c.Breakpoints.GroupBy(b => b.Line).ToDictionary(g => g.Key, g => g.ToArray()))];
        anyLine = [.. list.SelectMany(c => c.Breakpoints.Select(b => b.Line))];
    }

    // Every line number with a breakpoint in some chunk: a line event at another number needs no look-up of its chunk.
    private readonly HashSet<int> anyLine;

    /// <summary>Whether some chunk has a breakpoint at <paramref name="line"/>.</summary>
    public bool MayStopAt(int line) => anyLine.Contains(line);

    public bool IsEmpty => sources.Length == 0;

    /// <summary>The index of the chunk named by Lua's source string <paramref name="source"/>, or -1.</summary>
    public int IndexOf(byte* source)
    {
        if (source == null)
        {
            return -1;
        }

        for (int i = 0; i < sources.Length; i++)
        {
            if (Same(source, sources[i]))
            {
                return i;
            }
        }

        return -1;
    }

    // Byte by byte: the first difference (at the latest Lua's terminating NUL) ends it, so nothing past the string is read.
    private static bool Same(byte* source, byte[] name)
    {
        for (int j = 0; j < name.Length; j++)
        {
            if (source[j] != name[j])
            {
                return false;
            }
        }

        return true;
    }

    public LineBreakpoint[]? At(int chunk, int line) => lines[chunk].TryGetValue(line, out var b) ? b : null;
}
