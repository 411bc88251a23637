using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Ui;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word longer than the rect) to fit the rect's width.</summary>
    Wrap,
    /// <summary>Lines break only at '\n' and may run past the rect.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly in the rect's height are left out.</summary>
    Truncate,
    /// <summary>Every line is drawn, past the rect if needed.</summary>
    Overflow,
}

/// <summary>
/// A block of text (UTF-8 from files, any Unicode the font has) in one font, size and colour, placed in its rect by
/// <see cref="alignment"/>. Lines break at '\n' and, with <see cref="horizontalOverflow"/> Wrap, at spaces to fit
/// the width. <see cref="fontSize"/> is the line height in canvas units; <see cref="lineSpacing"/> multiplies the
/// distance between lines. Without a font the built-in <see cref="BuiltIn.DefaultFont"/> is used.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private readonly List<TextLine> lines = new();
    private (string Text, float Width, float Size, Font? Font, HorizontalWrapMode Wrap) linesKey;

    public string text { get => value; set => this.value = value ?? ""; }
    public Font? font { get; set; }
    /// <summary>Line height in canvas units, &gt; 0.</summary>
    public float fontSize { get; set; } = 24;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Horizontal shift of the drawn text to the left, in canvas units (input fields keep their caret visible with it).</summary>
    internal float ScrollX;

    /// <summary>The font drawn with: <see cref="font"/> or the built-in default font.</summary>
    public Font ResolvedFont => font ??= BuiltIn.LoadFont(BuiltIn.DefaultFont);

    private float LineStep => fontSize * lineSpacing;

    /// <summary>Width and height of one line of this text's font and size, in canvas units.</summary>
    public Vector2 Measure(string s) => s.Length == 0 ? new Vector2(0, fontSize) : World.Current.Backend.MeasureText(ResolvedFont,
        s, fontSize);

    /// <summary>The size the text wants: the widest line without wrapping, and the height of its lines when wrapped to widthLimit (≤ 0:
    /// no wrapping).</summary>
    public Vector2 PreferredSize(float widthLimit)
    {
        float w = 0;
        foreach (var l in Lines(float.PositiveInfinity))
        {
            w = MathF.Max(w, l.Width);
        }

        int n = Lines(widthLimit > 0 && horizontalOverflow == HorizontalWrapMode.Wrap ? widthLimit : float.PositiveInfinity).Count;
        return new Vector2(w, n == 0 ? 0 : (n - 1) * LineStep + fontSize);
    }

    /// <summary>The text broken into lines for a rect width (canvas units). The list is reused: read it before the next call.</summary>
    internal IReadOnlyList<TextLine> Lines(float width)
    {
        if (horizontalOverflow == HorizontalWrapMode.Overflow)
        {
            width = float.PositiveInfinity;
        }

        var key = (value, width, fontSize, font, horizontalOverflow);
        if (key == linesKey && lines.Count > 0)
        {
            return lines;
        }

        linesKey = key;
        lines.Clear();
        int start = 0;
        while (start <= value.Length)
        {
            int nl = value.IndexOf('\n', start);
            int end = nl < 0 ? value.Length : nl;
            BreakParagraph(start, end, width);
            if (nl < 0)
            {
                break;
            }

            start = nl + 1;
        }
        return lines;
    }

    private void BreakParagraph(int start, int end, float width)
    {
        if (end == start) { lines.Add(new TextLine(start, 0, 0, "")); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            var rest = value[lineStart..end];
            float full = Measure(rest).x;
            if (full <= width) { lines.Add(new TextLine(lineStart, rest.Length, full, rest)); return; }
            // Longest prefix that fits, preferring a break at a space.
            int fit = lineStart + 1;
            int lastSpace = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (Measure(value[lineStart..i].TrimEnd()).x > width)
                {
                    break;
                }

                fit = i;
                if (i < end && value[i] == ' ')
                {
                    lastSpace = i;
                }
            }
            int cut = lastSpace > lineStart && fit < end ? lastSpace : fit;
            var line = value[lineStart..cut].TrimEnd();
            lines.Add(new TextLine(lineStart, line.Length, Measure(line).x, line));
            lineStart = cut;
            while (lineStart < end && value[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    /// <summary>Top-left corner of a line of the given width when the text block has lineCount lines.</summary>
    internal Vector2 LineOrigin(Rect rect, int index, int lineCount, float lineWidth)
    {
        float blockHeight = lineCount == 0 ? 0 : (lineCount - 1) * LineStep + fontSize;
        float top = rect.y + (rect.height - blockHeight) * alignment.Y();
        return new Vector2(rect.x + (rect.width - lineWidth) * alignment.X() - ScrollX, top + index * LineStep);
    }

    protected internal override void Paint(IGraphics g, Rect rect)
    {
        if (value.Length == 0 || fontSize <= 0)
        {
            return;
        }

        var c = DrawColor;
        if (c.a <= 0)
        {
            return;
        }

        var all = Lines(rect.width);
        int count = all.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            while (count > 0 && (count - 1) * LineStep + fontSize > rect.height + 0.5f)
            {
                count--;
            }
        }

        var f = ResolvedFont;
        for (int i = 0; i < count; i++)
        {
            var l = all[i];
            if (l.Length == 0)
            {
                continue;
            }

            g.DrawText(f, l.Content, LineOrigin(rect, i, count, l.Width), fontSize, c);
        }
    }
}

/// <summary>One laid-out line: its first character's index in the text, its length, width in canvas units and characters.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width, string Content);
