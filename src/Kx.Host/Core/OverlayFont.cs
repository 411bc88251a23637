using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Host.Core;

/// <summary>
/// The built-in font of the host's own overlays (log viewer, start failure, error page, console), loaded on first
/// use at the size asked then; without the font file the overlays draw nothing rather than fail every frame.
/// Also the overlays' one wrapping rule: rows cut by character count to fit a window width.
/// </summary>
internal sealed class OverlayFont
{
    private Font? font;
    private bool missing;

    /// <summary>The font, or null when the built-in font file is missing (said once through <paramref name="onMissing"/>).</summary>
    public Font? Get(float size, Action<string>? onMissing = null)
    {
        if (font is not null || missing)
        {
            return font;
        }

        try
        {
            font = BuiltIn.LoadFont(BuiltIn.DefaultFont, (int)size);
        }
        catch (FileNotFoundException ex)
        {
            missing = true;
            onMissing?.Invoke(ex.Message);
        }

        return font;
    }

    /// <summary>
    /// <paramref name="text"/> cut into rows for a window <paramref name="width"/> pixels wide at
    /// <paramref name="fontSize"/>: each line of the text at least one row (an empty line stays an empty row).
    /// </summary>
    public static IEnumerable<string> Wrap(string text, float width, float fontSize)
    {
        var perRow = Math.Max(20, (int)((width - 40) / (fontSize * 0.55f)));
        foreach (var part in text.Split('\n'))
        {
            if (part.Length == 0)
            {
                yield return "";
                continue;
            }

            for (var start = 0; start < part.Length; start += perRow)
            {
                yield return part.Substring(start, Math.Min(perRow, part.Length - start));
            }
        }
    }
}
