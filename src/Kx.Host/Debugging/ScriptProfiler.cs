using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>
/// A sampling profiler of the game's scripts. A sampler thread wakes every <see cref="Period"/>; when a call from the
/// host is running it arms a count hook (one instruction) on the state's running threads, and the hook, on the main
/// thread, records the Lua call stack (the coroutine's frames above those of the threads that resumed it). Between
/// samples no hook runs. A sample armed while the script is inside a host member is taken when control is back in Lua,
/// with a last frame "[host code]"; a sample that finds no call running counts as "(outside scripts)". Each sample
/// weighs the time since the previous one. Samples stop at <see cref="MaxSamples"/>.
/// </summary>
internal sealed unsafe class ScriptProfiler : IDisposable
{
    /// <summary>Time between two samples by default: 1 ms (1,000 samples a second).</summary>
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromMilliseconds(1);

    /// <summary>Samples kept at most (about 17 minutes at the default rate); later ones are counted, not kept.</summary>
    public const int MaxSamples = 1_000_000;

    public const string OutsideScripts = "(outside scripts)", HostCode = "[host code]", HostChunks = "(host chunks)";

    private readonly Lock gate = new();
    private readonly Dictionary<(string Chunk, int Line, string Name), int> frameIds = [];
    private readonly List<(string Name, string Chunk, int Line)> frames = [];
    private readonly Dictionary<StackKey, int[]> interned = [];
    private readonly List<(int[] Stack, double Ms)> samples = [];
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread? sampler;
    private ScriptState? state;
    private int due, armedInHost, lost;
    private long lastRecorded;
    private readonly int outsideFrame, hostCodeFrame;
    private readonly long started = Stopwatch.GetTimestamp();

    public ScriptProfiler(TimeSpan? period = null, bool run = true)
    {
        Period = period ?? DefaultPeriod;
        outsideFrame = FrameId(OutsideScripts, "", 0);
        hostCodeFrame = FrameId(HostCode, "", 0);
        lastRecorded = Stopwatch.GetTimestamp();
        if (run)
        {
            sampler = new Thread(SampleLoop) { IsBackground = true, Name = "script profiler" };
            sampler.Start();
        }
    }

    public TimeSpan Period { get; }

    /// <summary>Samples recorded so far.</summary>
    public int SampleCount
    {
        get
        {
            lock (gate)
            {
                return samples.Count;
            }
        }
    }

    /// <summary>Raised on the main thread for each script sample: frame names bottom first, the sample's weight in ms.</summary>
    public event Action<IReadOnlyList<string>, double>? Sampled;

    /// <summary>The state sampled now (null between two launches); set on the main thread.</summary>
    public ScriptState? State
    {
        get => state;
        set
        {
            Volatile.Write(ref due, 0);
            state = value;
        }
    }

    private void SampleLoop()
    {
        long period = (long)(Period.TotalSeconds * Stopwatch.Frequency);
        long next = Stopwatch.GetTimestamp() + period;
        while (true)
        {
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0 && stop.Wait(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency)))
            {
                return;
            }

            if (stop.IsSet)
            {
                return;
            }

            next = Math.Max(next + period, Stopwatch.GetTimestamp());
            Tick();
        }
    }

    /// <summary>One sampler step: arms a sample on the running script, or records one outside scripts.</summary>
    internal void Tick()
    {
        var s = state;
        if (s is null || s.IsDisposed)
        {
            return;
        }

        if (s.Held)
        {
            Interlocked.Exchange(ref lastRecorded, Stopwatch.GetTimestamp()); // a held script's time counts nowhere
            return;
        }

        if (!s.InCall)
        {
            if (Volatile.Read(ref due) == 0)
            {
                Record([outsideFrame], null);
            }

            return;
        }

        if (Interlocked.Exchange(ref due, 1) == 1)
        {
            return; // the last one is not taken yet (a long host member); it will weigh the whole wait
        }

        Volatile.Write(ref armedInHost, s.InHostCode ? 1 : 0);
        s.RehookAll();
    }

    /// <summary>The count hook's part: one instruction after a sample was armed.</summary>
    public int MaskFor(nint thread, out int count)
    {
        count = 1;
        return Volatile.Read(ref due) != 0 ? LuaApi.MaskCount : 0;
    }

    /// <summary>Records the stack the count hook found (main thread).</summary>
    public void OnSample(nint l)
    {
        if (Interlocked.Exchange(ref due, 0) == 0 || state is not { } s)
        {
            state?.Rehook(l);
            return;
        }

        var chain = this.chain;
        chain.Clear();
        chain.Add(l);
        var resumed = s.ResumedThreads();
        int at = Array.LastIndexOf(resumed, l);
        for (int i = (at >= 0 ? at : resumed.Length) - 1; i >= 0; i--)
        {
            chain.Add(resumed[i]);
        }

        if (!chain.Contains(s.MainThread))
        {
            chain.Add(s.MainThread);
        }

        var top = this.top;
        top.Clear();
        if (Volatile.Read(ref armedInHost) != 0)
        {
            top.Add(hostCodeFrame);
        }

        LuaDebug ar;
        foreach (var t in chain)
        {
            for (int level = 0; level < 256 && LuaDebug.AtLevel(t, level, &ar); level++)
            {
                LuaDebug.Info(t, "S", &ar);
                int id = FrameOf(t, &ar);
                if (id >= 0)
                {
                    top.Add(id);
                }
            }
        }

        if (top.Count == 0)
        {
            top.Add(FrameId(HostChunks, "", 0)); // only the host's own chunks (the sandbox's wrappers, a routine's stepper)
        }

        top.Reverse();
        var stack = top.ToArray();
        Record(stack, Sampled);
        s.RehookAll();
    }

    private readonly List<nint> chain = [];
    private readonly List<int> top = new(64);
    // Frames seen before, by Lua's source string and the function's first line (or a C function's address), so a
    // sample names only functions it has not met: the name lookup reads the caller's code and is the costly part.
    private readonly Dictionary<(nint Source, int Line), (byte[] Source, int Id)> luaFrames = [];
    private readonly Dictionary<nint, int> cFrames = [];

    /// <summary>The frame id of the function <paramref name="ar"/> describes (its "S" fields read), or -1 for the
    /// host's own chunks.</summary>
    private int FrameOf(nint t, LuaDebug* ar)
    {
        if (ar->What != null && ar->What[0] == (byte)'C')
        {
            LuaApi.lua_checkstack(t, 1);
            LuaDebug.Info(t, "f", ar);
            var fn = LuaApi.lua_tocfunction(t, -1);
            LuaApi.Pop(t, 1);
            if (!cFrames.TryGetValue(fn, out int c))
            {
                LuaDebug.Info(t, "n", ar);
                cFrames[fn] = c = FrameId("[C] " + (LuaDebug.Text(ar->Name) ?? "?"), "", 0);
            }

            return c;
        }

        var source = ar->Source;
        if (source == null || source[0] == (byte)'=')
        {
            return -1;
        }

        var key = ((nint)source, ar->LineDefined);
        if (luaFrames.TryGetValue(key, out var known) && SameText(source, known.Source))
        {
            return known.Id;
        }

        var chunk = LuaDebug.Text(source) ?? "?";
        bool main = LuaDebug.Text(ar->What) == "main";
        LuaDebug.Info(t, "n", ar);
        int id = FrameId(LuaDebug.Text(ar->Name) ?? (main ? "main chunk" : "function"), chunk, ar->LineDefined);
        luaFrames[key] = (System.Text.Encoding.UTF8.GetBytes(chunk + "\0"), id);
        return id;
    }

    private static bool SameText(byte* text, byte[] known)
    {
        for (int i = 0; i < known.Length; i++)
        {
            if (text[i] != known[i])
            {
                return false;
            }
        }

        return true;
    }

    private int FrameId(string name, string chunk, int line)
    {
        lock (gate)
        {
            if (!frameIds.TryGetValue((chunk, line, name), out int id))
            {
                id = frames.Count;
                frameIds[(chunk, line, name)] = id;
                frames.Add((name, chunk, line));
            }

            return id;
        }
    }

    private void Record(int[] stack, Action<IReadOnlyList<string>, double>? tell)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - Interlocked.Exchange(ref lastRecorded, now)) * 1000.0 / Stopwatch.Frequency;
        string[]? names = null;
        lock (gate)
        {
            var key = new StackKey(stack);
            if (!interned.TryGetValue(key, out var kept))
            {
                interned[key] = kept = stack;
            }

            if (samples.Count < MaxSamples)
            {
                samples.Add((kept, ms));
            }
            else
            {
                lost++;
            }

            if (tell is not null)
            {
                names = [.. stack.Select(Label)];
            }
        }

        if (names is not null)
        {
            tell!(names, ms);
        }
    }

    /// <summary>A frame as the profiles name it: "name (module:line)", "[C] name", or a marker.</summary>
    private string Label(int id)
    {
        var (name, chunk, line) = frames[id];
        return chunk.Length == 0 ? name : $"{name} ({chunk.TrimStart('@')}:{line})";
    }

    /// <summary>
    /// Writes <paramref name="file"/>.folded (one "frame;frame;frame count" line per stack, for flame-graph tools) and
    /// <paramref name="file"/>.speedscope.json (speedscope's "sampled" profile, weights in milliseconds; frames name
    /// the script files of <paramref name="sources"/>). Returns both paths.
    /// </summary>
    public (string Folded, string Speedscope) Write(string file, ScriptSources? sources)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var folded = full + ".folded";
        var speedscope = full + ".speedscope.json";
        List<(int[] Stack, double Ms)> all;
        List<(string Name, string Chunk, int Line)> names;
        lock (gate)
        {
            all = [.. samples];
            names = [.. frames];
        }

        var byStack = all.GroupBy(s => s.Stack)
            .Select(g => (Text: string.Join(';', g.Key.Select(id => Folded(Label(id)))), Count: g.Count()))
            .GroupBy(s => s.Text, StringComparer.Ordinal).Select(g => (g.Key, Count: g.Sum(x => x.Count)))
            .OrderBy(s => s.Key, StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var (stack, count) in byStack)
        {
            text.Append(stack).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        File.WriteAllText(folded, text.ToString());
        using (var stream = File.Create(speedscope))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            w.WriteString("exporter", "kxhost");
            w.WriteString("name", "kxhost scripts " + Path.GetFileName(full));
            w.WriteNumber("activeProfileIndex", 0);
            w.WriteStartObject("shared");
            w.WriteStartArray("frames");
            for (int i = 0; i < names.Count; i++)
            {
                var (name, chunk, line) = names[i];
                w.WriteStartObject();
                w.WriteString("name", Label(i));
                if (chunk.Length > 0)
                {
                    w.WriteString("file", sources?.FileOf(chunk) ?? chunk.TrimStart('@'));
                    w.WriteNumber("line", line);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("profiles");
            w.WriteStartObject();
            w.WriteString("type", "sampled");
            w.WriteString("name", "Lua call stacks");
            w.WriteString("unit", "milliseconds");
            w.WriteNumber("startValue", 0);
            w.WriteNumber("endValue", Math.Round(all.Sum(s => s.Ms), 3));
            w.WriteStartArray("samples");
            foreach (var (stack, _) in all)
            {
                w.WriteStartArray();
                foreach (var id in stack)
                {
                    w.WriteNumberValue(id);
                }

                w.WriteEndArray();
            }

            w.WriteEndArray();
            w.WriteStartArray("weights");
            foreach (var (_, ms) in all)
            {
                w.WriteNumberValue(Math.Round(ms, 4));
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        return (folded, speedscope);
    }

    private static string Folded(string frame) => frame.Replace(';', ':').Replace('\n', ' ');

    /// <summary>Seconds since the profile started.</summary>
    public double Seconds => Stopwatch.GetElapsedTime(started).TotalSeconds;

    /// <summary>Samples not kept (past <see cref="MaxSamples"/>).</summary>
    public int Lost => lost;

    public void Dispose()
    {
        stop.Set();
        sampler?.Join(TimeSpan.FromSeconds(2));
        state = null;
    }

    /// <summary>A stack as a dictionary key, by its frames.</summary>
    private readonly struct StackKey(int[] frames) : IEquatable<StackKey>
    {
        private readonly int[] frames = frames;

        public bool Equals(StackKey other) => frames.AsSpan().SequenceEqual(other.frames);

        public override bool Equals(object? obj) => obj is StackKey k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var f in frames)
            {
                h.Add(f);
            }

            return h.ToHashCode();
        }
    }
}
