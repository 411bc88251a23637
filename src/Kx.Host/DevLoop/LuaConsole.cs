using System.Globalization;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Host.Bridge;
using Kx.Host.Core;

namespace Kx.Host.DevLoop;

/// <summary>
/// A Lua console at the bottom of the window, in test mode only: F3 opens and closes it. A line runs in the game's
/// own script state, through the same bindings and limits as the scripts (as an expression first, so "1 + 1" shows
/// 2, else as a statement); its results or its error are printed above the line. Up and Down walk the history,
/// which is kept across runs in console_history.txt in the persistent folder (the last <see cref="HistoryLimit"/>
/// lines; a file that is not such text is set aside, see <see cref="DamagedFile"/>). A line starting with ':'
/// is a command (<see cref="Kx.Host.Debugging.ProfilerCommands"/>: :profile start/stop).
/// </summary>
public sealed class LuaConsole : Behaviour, IScreenLayer
{
    public const string HistoryFile = "console_history.txt";
    public const int HistoryLimit = 200;
    public const int OutputLines = 10;

    private readonly List<string> history = new();
    private readonly List<(string Text, bool Error)> output = new();
    private int browse = -1;
    private readonly OverlayFont font = new();

    public float FontSize { get; set; } = 17;

    /// <summary>True while the console takes the keyboard.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The line being typed.</summary>
    public string Line { get; set; } = "";

    /// <summary>What the console printed, oldest first (errors flagged).</summary>
    public IReadOnlyList<(string Text, bool Error)> Output => output;

    public IReadOnlyList<string> History => history;

    public int ScreenOrder => int.MaxValue - 3;

    public bool IsVisible => IsActiveAndEnabled && IsOpen;

    private static string HistoryPath => Path.Combine(World.Current.App.EnsurePersistentFolder(), HistoryFile);

    // Lines typed at the console: UTF-8 text without control characters. A file that is not (random bytes, a binary
    // written over it) is set aside rather than offered line by line to Up and Down.
    protected override void OnCreate()
    {
        string path;
        try
        {
            path = HistoryPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Lua console: history not read: " + ex.Message);
            return;
        }

        var lines = DamagedFile.Read(path, "Lua console: the history", bytes =>
        {
            var text = DamagedFile.Utf8Text(bytes);
            return text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
                ? throw new FormatException("it holds control characters, not typed lines")
                : text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        }, "the console starts with no history");
        history.AddRange((lines ?? []).TakeLast(HistoryLimit));
    }

    protected override void OnUpdate()
    {
        var input = World.Current.Input;
        if (KxMgr.Ins?.IsTest != true)
        {
            IsOpen = false;
            return;
        }

        // Keys and characters in the order they were typed: a fast typist's "1+1", Return, "2+2", Return within one
        // frame is two lines.
        foreach (var e in input.Events)
        {
            if (e.IsKeyDown(Key.F3))
            {
                IsOpen = !IsOpen;
            }
            else if (!IsOpen)
            {
                continue;
            }
            else if (e.Kind == InputEventKind.Character)
            {
                if (!char.IsControl(e.Character))
                {
                    Line += e.Character;
                }
            }
            else if (e.Kind == InputEventKind.KeyDown)
            {
                KeyPressed(e.Key);
            }
        }
    }

    private void KeyPressed(Key key)
    {
        if (key == Key.Backspace && Line.Length > 0)
        {
            Line = Line[..^1];
        }
        else if (key == Key.Up && history.Count > 0)
        {
            browse = browse < 0 ? history.Count - 1 : Math.Max(0, browse - 1);
            Line = history[browse];
        }
        else if (key == Key.Down && browse >= 0)
        {
            browse++;
            Line = browse < history.Count ? history[browse] : "";
            if (browse >= history.Count)
            {
                browse = -1;
            }
        }
        else if (key == Key.Return)
        {
            Submit();
        }
    }

    /// <summary>Runs <see cref="Line"/>, prints its results or error, keeps it in the history and clears it.</summary>
    public void Submit()
    {
        var line = Line.Trim();
        Line = "";
        browse = -1;
        if (line.Length == 0)
        {
            return;
        }

        Print("> " + line, false);
        Remember(line);
        if (line.StartsWith(':'))
        {
            // Console commands (not Lua): the script profiler's.
            var (text, error) = Kx.Host.Debugging.ProfilerCommands.Run(line);
            Print(text, error);
            return;
        }

        if (KxMgr.Ins?.luaMgr is not { } lua)
        {
            Print("no script state is running", true);
            return;
        }

        try
        {
            // An expression first, so its value shows; a statement when that does not compile.
            var env = lua.Env;
            var asExpression = "return " + line;
            var results = env.CheckSyntax(asExpression, "console") is null ? env.DoString(asExpression, "console")
                : env.DoString(line, "console");
            if (results.Length > 0)
            {
                Print(string.Join("\t", results.Select(Show)), false);
            }
        }
        catch (ScriptException ex)
        {
            Print(ex.Message, true);
        }
    }

    private static string Show(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        long n => n.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => value.ToString() ?? value.GetType().Name,
    };

    private void Print(string text, bool error)
    {
        foreach (var part in text.Split('\n'))
        {
            output.Add((part, error));
        }

        while (output.Count > 200)
        {
            output.RemoveAt(0);
        }
    }

    private void Remember(string line)
    {
        if (history.Count == 0 || history[^1] != line)
        {
            history.Add(line);
        }

        while (history.Count > HistoryLimit)
        {
            history.RemoveAt(0);
        }

        try
        {
            File.WriteAllLines(HistoryPath, history);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Lua console: history not kept: " + ex.Message);
        }
    }

    public void DrawScreen(IGraphics g)
    {
        var f = font.Get(FontSize);
        float step = FontSize * 1.3f;
        var shown = output.TakeLast(OutputLines).ToList();
        float height = (shown.Count + 1) * step + 16;
        var box = new Rect(0, g.Height - height, g.Width, height);
        g.FillRect(box, new Color(0.05f, 0.06f, 0.08f, 0.92f));
        if (f is null)
        {
            return;
        }

        for (int i = 0; i < shown.Count; i++)
        {
            var colour = shown[i].Error ? new Color(1, 0.5f, 0.45f, 1) : new Color(0.8f, 0.85f, 0.9f, 1);
            g.DrawText(f, shown[i].Text, new Vector2(12, box.y + 8 + i * step), FontSize, colour);
        }

        g.DrawText(f, "lua> " + Line + "_", new Vector2(12, box.y + 8 + shown.Count * step), FontSize, new Color(0.95f, 0.8f, 0.35f, 1));
    }
}
