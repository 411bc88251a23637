using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Host.Bridge;
using Kx.Host.Core;

namespace Kx.Host.DevLoop;

/// <summary>
/// A full-window page for uncaught script errors, shown while the root manager is in test mode or the game runs with
/// --watch: the newest error's message, module, file and line, Lua's traceback and the last log lines, with the
/// other errors of the run below it, each with its count (a hook that fails every frame is one entry, not a page a
/// frame). R relaunches the game, C copies the error as text, H hides the page until the next new error.
/// Errors reach it from the log (every script error is logged), so none is missed whoever caught it.
/// </summary>
public sealed class ScriptErrorPage : Behaviour, IScreenLayer
{
    /// <summary>How many log lines the page keeps and shows.</summary>
    public const int LogLines = 8;

    /// <summary>Errors waiting for the next frame at most; more in one frame are dropped (the page shows the first).</summary>
    public const int MaxIncoming = 256;

    /// <summary>How many distinct errors are listed; older ones are dropped.</summary>
    public const int MaxErrors = 20;

    private readonly Lock gate = new();
    private readonly Queue<(Exception Error, object? Context)> incoming = new();
    private readonly Queue<string> recentLog = new();
    private readonly List<Entry> entries = new();
    private readonly OverlayFont font = new();
    private bool hidden;

    /// <summary>One distinct error and how often it was seen.</summary>
    public sealed class Entry(ScriptError error)
    {
        public ScriptError Error { get; } = error;
        public int Count { get; internal set; } = 1;
    }

    public float FontSize { get; set; } = 18;

    /// <summary>True while the page may show (test mode or a watch session); errors are collected either way.</summary>
    public bool Active { get; set; }

    /// <summary>The distinct errors of this run, newest first.</summary>
    public IReadOnlyList<Entry> Errors => entries;

    public int ScreenOrder => int.MaxValue;

    public bool IsVisible => IsActiveAndEnabled && Active && !hidden && entries.Count > 0;

    /// <summary>What C copies: the newest error as text, with the last log lines.</summary>
    public string Text
    {
        get
        {
            lock (gate)
            {
                return entries.Count == 0 ? "" : entries[0].Error.ToText(recentLog.ToArray());
            }
        }
    }

    private World? world; // its world's errors only, not those of a world running beside it

    protected override void OnCreate()
    {
        world = World.Current;
        world.ExceptionLogged += OnException;
        world.Logged += OnLine;
    }

    protected override void OnDestroyed() => Unsubscribe();

    // The world's end (a relaunch) runs the quit steps without destroying objects: stop listening there too.
    protected override void OnQuit() => Unsubscribe();

    private void Unsubscribe()
    {
        if (world is not null)
        {
            world.ExceptionLogged -= OnException;
            world.Logged -= OnLine;
        }
    }

    /// <summary>Counts one more failure of an error already on the page (a hook that failed again the same way, whose
    /// repeat was not logged).</summary>
    public void CountRepeat(Exception error, string where) => Add(ScriptError.From(error, where, FileOf));

    private void OnException(Exception error, object? context)
    {
        if (error is not ScriptException)
        {
            return;
        }

        lock (gate)
        {
            if (incoming.Count < MaxIncoming)
            {
                incoming.Enqueue((error, context));
            }
        }
    }

    private void OnLine(LogEntry entry)
    {
        lock (gate)
        {
            // The script's own lines (its message, Lua's traceback) first; the host's .NET frames only when asked.
            var lines = entry.Text.Split('\n');
            foreach (var line in lines.Where(l => !IsHostFrame(l)).Take(3).Concat(lines.Where(IsHostFrame).Take(3)))
            {
                recentLog.Enqueue(line.Length > 200 ? line[..200] : line);
            }

            while (recentLog.Count > LogLines)
            {
                recentLog.Dequeue();
            }
        }
    }

    /// <summary>A line of a .NET stack trace ("   at Kx.Host.…(…)"), as opposed to a script's line.</summary>
    internal static bool IsHostFrame(string line)
    {
        var t = line.TrimStart();
        return t.Length < line.Length && t.StartsWith("at ", StringComparison.Ordinal) && t.Contains('(');
    }

    /// <summary>Whether the last log lines include the host's .NET frames (F toggles).</summary>
    public bool ShowHostFrames { get; set; }

    protected override void OnUpdate()
    {
        DrainIncoming();
        Active = KxMgr.Ins?.IsTest == true || DevSession.Current is not null;
        DevSession.Current?.Poll(World.Current, this);
        if (!IsVisible)
        {
            return;
        }

        var input = World.Current.Input;
        if (input.KeyDown(Key.R))
        {
            Relaunch.Request(World.Current);
        }
        else if (input.KeyDown(Key.C))
        {
            World.Current.Backend.ClipboardText = Text;
            Log.Info("script error copied to the clipboard");
        }
        else if (input.KeyDown(Key.H))
        {
            hidden = true;
        }
        else if (input.KeyDown(Key.F))
        {
            ShowHostFrames = !ShowHostFrames;
        }
    }

    /// <summary>Takes the errors logged since the last frame (from any thread) onto the page.</summary>
    public void DrainIncoming()
    {
        while (true)
        {
            (Exception Error, object? Context) next;
            lock (gate)
            {
                if (!incoming.TryDequeue(out next))
                {
                    return;
                }
            }

            Add(ScriptError.From(next.Error, Where(next.Context), FileOf));
        }
    }

    /// <summary>Puts an error on the page (one found without an exception being logged, such as a saved file that
    /// does not compile).</summary>
    public void Report(ScriptError error) => Add(error);

    private void Add(ScriptError error)
    {
        lock (gate)
        {
            var same = entries.FindIndex(e => e.Error.Where == error.Where && e.Error.Message == error.Message
                && e.Error.Module == error.Module && e.Error.Line == error.Line);
            if (same >= 0)
            {
                var entry = entries[same];
                entry.Count++;
                entries.RemoveAt(same);
                entries.Insert(0, entry);
                return;
            }

            entries.Insert(0, new Entry(error));
            hidden = false;
            if (entries.Count > MaxErrors)
            {
                entries.RemoveAt(entries.Count - 1);
            }
        }
    }

    /// <summary>Forgets every error (a relaunch starts clean).</summary>
    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            incoming.Clear();
        }
    }

    private static string Where(object? context) => context switch
    {
        null => "a script call",
        string s => s,
        Component c => c.GetType().Name + " on '" + c.name + "'",
        _ => context.ToString() ?? "a script call",
    };

    /// <summary>The file a module is read from: the watched folder, the private folder, else the built-in copy.</summary>
    private static string? FileOf(string module)
    {
        if (DevSession.Current?.FileOf(module) is { } watched)
        {
            return watched;
        }

        try
        {
            if (KxMgr.Ins is { } mgr)
            {
                var downloaded = mgr.UrlLua + LuaMgr.PrivateFileName(module) + ".lua";
                if (File.Exists(downloaded))
                {
                    return Path.GetFullPath(downloaded);
                }
            }

            var builtIn = BuiltIn.FullPath(module.Replace('.', '/') + ".lua");
            return File.Exists(builtIn) ? builtIn : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The page's text rows for a window <paramref name="width"/> pixels wide, with their colours.</summary>
    public IReadOnlyList<(string Text, Color Colour)> Rows(float width)
    {
        var rows = new List<(string, Color)>();
        lock (gate)
        {
            if (entries.Count == 0)
            {
                return rows;
            }

            var red = new Color(1, 0.45f, 0.4f, 1);
            var dim = new Color(0.65f, 0.68f, 0.75f, 1);
            void Add(string text, Color colour)
            {
                foreach (var row in OverlayFont.Wrap(text, width, FontSize))
                {
                    rows.Add((row, colour));
                }
            }

            var top = entries[0];
            var e = top.Error;
            Add((e.Where == StartFailure.Where ? "The game could not start: its main script failed" : "Script error in " + e.Where)
                + (top.Count > 1 ? "  (×" + top.Count + ")" : ""), red);
            Add(e.Position + "    " + (e.File ?? "file unknown"), Color.white);
            Add(e.Message, Color.white);
            Add("", dim);
            if (e.Traceback.Length > 0)
            {
                Add(string.Join("\n", e.Traceback.Split('\n').Take(10)), dim);
                Add("", dim);
            }

            if (entries.Count > 1)
            {
                Add("Other errors of this run:", dim);
                foreach (var other in entries.Skip(1).Take(5))
                {
                    Add("  " + other.Error.Position + ": " + other.Error.Message + (other.Count > 1 ? "  (×" + other.Count + ")" : ""),
                        dim);
                }

                Add("", dim);
            }

            Add("Last log lines:", dim);
            int frames = 0;
            foreach (var line in recentLog)
            {
                if (!ShowHostFrames && IsHostFrame(line))
                {
                    frames++;
                    continue;
                }

                Add("  " + line, dim);
            }

            Add("", dim);
            var keys = "R relaunch    C copy to clipboard    H hide";
            keys += ShowHostFrames ? "    F hide host frames" : frames > 0 ? $"    F show host frames ({frames})" : "";
            Add(keys, new Color(0.95f, 0.8f, 0.35f, 1));
        }

        return rows;
    }

    public void DrawScreen(IGraphics g)
    {
        // Opaque: whatever lies beneath (the start-up notice, the game's texts) must not show through as ghost text.
        g.FillRect(new Rect(0, 0, g.Width, g.Height), new Color(0.07f, 0.07f, 0.09f, 1f));
        var f = font.Get(FontSize);
        if (f is null)
        {
            return;
        }

        var rows = Rows(g.Width);
        float step = FontSize * 1.3f;
        for (int i = 0; i < rows.Count && 20 + i * step < g.Height; i++)
        {
            g.DrawText(f, rows[i].Text, new Vector2(20, 20 + i * step), FontSize, rows[i].Colour);
        }
    }
}
