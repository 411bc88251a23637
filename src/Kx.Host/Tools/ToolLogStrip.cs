using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Tools;

/// <summary>
/// The tools' status strip: the newest platform log lines, one per text of <see cref="lines"/> (oldest at the top),
/// errors in red and warnings in amber. Lines logged on other threads are shown on the next frame; a line is cut
/// at its first line break and at <see cref="MaxChars"/> characters.
/// </summary>
public sealed class ToolLogStrip : Behaviour
{
    public const int MaxChars = 180;
    public Text[] lines = [];
    public Color InfoColor = new(0.85f, 0.87f, 0.92f);
    public Color WarningColor = new(1f, 0.75f, 0.3f);
    public Color ErrorColor = new(1f, 0.4f, 0.4f);

    private readonly Queue<LogEntry> incoming = new();
    private readonly List<LogEntry> shown = new();

    private World? world; // its world's lines only, not those of a world running beside it

    protected override void OnCreate()
    {
        world = World.Current;
        world.Logged += Take;
    }

    protected override void OnDestroyed() => Unsubscribe();
    protected override void OnQuit() => Unsubscribe();

    private void Unsubscribe()
    {
        if (world is not null)
        {
            world.Logged -= Take;
        }
    }

    private void Take(LogEntry e)
    {
        lock (incoming)
        {
            incoming.Enqueue(e);
        }
    }

    protected override void OnUpdate()
    {
        lock (incoming)
        {
            if (incoming.Count == 0)
            {
                return;
            }

            while (incoming.Count > 0)
            {
                shown.Add(incoming.Dequeue());
            }
        }
        if (shown.Count > lines.Length)
        {
            shown.RemoveRange(0, shown.Count - lines.Length);
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i];
            int at = i - (lines.Length - shown.Count);
            if (at < 0) { text.text = ""; continue; }
            var e = shown[at];
            text.text = Shorten(e.Text);
            text.color = e.Level switch { LogLevel.Info => InfoColor, LogLevel.Warning => WarningColor, _ => ErrorColor };
        }
    }

    private static string Shorten(string s)
    {
        int cut = s.IndexOfAny(['\r', '\n']);
        if (cut >= 0)
        {
            s = s[..cut] + " …";
        }

        return s.Length > MaxChars ? s[..MaxChars] + "…" : s;
    }
}
