using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Host.Core;

/// <summary>
/// Shows a <see cref="StartFailure"/> over the whole window, whatever test mode says: a dark screen with what failed
/// and where, so a broken main script never leaves a black window without a word. Long lines wrap at the window's
/// width.
/// </summary>
public sealed class StartFailureNotice : Behaviour, IScreenLayer
{
    public float FontSize { get; set; } = 20;

    public Color Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1);

    private readonly OverlayFont font = new();

    /// <summary>What is shown; null shows nothing.</summary>
    public StartFailure? Failure { get; set; }

    public int ScreenOrder => int.MaxValue - 1;
    public bool IsVisible => IsActiveAndEnabled && Failure is not null;

    /// <summary>The rows drawn for a window <paramref name="width"/> pixels wide (wrapped by character count).</summary>
    public IReadOnlyList<string> Rows(float width)
    {
        if (Failure is null)
        {
            return [];
        }
        var rows = new List<string>();
        foreach (var line in Failure.Lines)
        {
            rows.AddRange(OverlayFont.Wrap(line, width, FontSize));
        }
        return rows;
    }

    public void DrawScreen(IGraphics g)
    {
        g.FillRect(new Rect(0, 0, g.Width, g.Height), Background);
        var f = font.Get(FontSize);
        if (f is null)
        {
            return;
        }
        var rows = Rows(g.Width);
        var y = Math.Max(20, (g.Height - rows.Count * FontSize * 1.3f) / 2);
        for (var i = 0; i < rows.Count; i++)
        {
            var color = i == 0 ? new Color(1, 0.45f, 0.4f, 1) : Color.white;
            g.DrawText(f, rows[i], new Vector2(20, y + i * FontSize * 1.3f), FontSize, color);
        }
    }
}
