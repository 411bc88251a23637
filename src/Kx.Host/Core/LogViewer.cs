using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Host.Core;

/// <summary>
/// On-screen view of the platform log, drawn over everything while test mode is on: the newest
/// <see cref="lineCount"/> lines (of any thread), one per row, at the bottom of the screen. Lines logged while
/// the viewer exists are kept whether or not it is showing.
/// </summary>
public sealed class LogViewer : Behaviour, IScreenLayer
{
    /// <summary>Rows shown (1 to 200).</summary>
    public int lineCount = 12;
    /// <summary>Row height in pixels.</summary>
    public float fontSize = 16;
    public Color Background = new(0, 0, 0, 0.6f);

    private readonly Queue<(LogLevel Level, string Text)> lines = new();
    private readonly OverlayFont font = new();

    public int ScreenOrder => int.MaxValue;
    public bool IsVisible => IsActiveAndEnabled && KxMgr.Ins is { IsTest: true };

    /// <summary>Lines held, oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (lines) { return lines.Select(l => l.Text).ToArray(); } } }

    private World? world; // its world's lines only, not those of a world running beside it

    protected override void OnCreate()
    {
        world = World.Current;
        world.Logged += Add;
    }

    protected override void OnDestroyed() => Unsubscribe();
    protected override void OnQuit() => Unsubscribe();

    private void Unsubscribe()
    {
        if (world is not null)
        {
            world.Logged -= Add;
        }
    }

    private void Add(LogEntry e)
    {
        int keep = Math.Clamp(lineCount, 1, 200);
        lock (lines)
        {
            foreach (var row in e.Text.Split('\n'))
            {
                lines.Enqueue((e.Level, row.TrimEnd('\r')));
            }

            while (lines.Count > keep)
            {
                lines.Dequeue();
            }
        }
    }

    public void DrawScreen(IGraphics g)
    {
        var f = font.Get(fontSize, message => Log.Warning("Log viewer shows nothing: " + message));
        if (f is null)
        {
            return;
        }

        (LogLevel Level, string Text)[] rows;
        lock (lines)
        {
            rows = lines.ToArray();
        }

        float height = rows.Length * fontSize + 8;
        g.FillRect(new Rect(0, g.Height - height, g.Width, height), Background);
        for (int i = 0; i < rows.Length; i++)
        {
            var color = rows[i].Level switch { LogLevel.Info => Color.white, LogLevel.Warning => Color.yellow, _ => Color.red };
            g.DrawText(f, rows[i].Text, new Vector2(4, g.Height - height + 4 + i * fontSize), fontSize, color);
        }
    }
}
