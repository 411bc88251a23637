/*
 * Forwards each drawing call to another graphics target after multiplying positions, sizes, radii
 * and thicknesses by one scale factor. Begin stores the target and the scale that all later calls
 * share, so it must run before anything is drawn or measured. Measurements travel the other way
 * and are divided by the scale. Text also passes through a font lookup whose cache outlives each
 * Begin.
 */
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Ui;

/// <summary>
/// The drawing target widgets paint on: canvas units in, pixels out (times the canvas's scale). Text is drawn with
/// the font rasterised at the nearest size step at or above the pixel size (steps up to 64 px), so it stays sharp
/// at any scale without a font per pixel size; text positions are snapped to whole pixels.
/// </summary>
internal sealed class CanvasPainter : IGraphics
{
    /// <summary>
    /// Must stay in ascending order: FontFor takes the first entry that is large enough.
    /// </summary>
    private static readonly int[] FontSteps = [10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64];
    private readonly Dictionary<(Font, int), Font> sized = new();
    private IGraphics inner = null!;
    private float s = 1;

    public void Begin(IGraphics target, float scale) { inner = target; s = scale; }

    /// <summary>
    /// The cast drops the fraction: 1281 pixels at scale 2 give 640 units.
    /// </summary>
    public int Width => (int)(inner.Width / s);
    public int Height => (int)(inner.Height / s);

    private Rect Px(Rect r) => new(r.x * s, r.y * s, r.width * s, r.height * s);

    public void Clear(Rect area, Color color) => inner.Clear(Px(area), color);
    /// <summary>
    /// The source rect is passed unscaled, unlike dest and origin.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint) =>
        inner.DrawTexture(texture, source, Px(dest), origin * s, rotation, tint);
    public void FillRect(Rect rect, Color color) => inner.FillRect(Px(rect), color);
    public void FillRoundedRect(Rect rect, float radius, Color color) => inner.FillRoundedRect(Px(rect), radius * s, color);
    public void DrawRectOutline(Rect rect, float thickness, Color color) => inner.DrawRectOutline(Px(rect), thickness * s, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => inner.DrawLine(from * s, to * s, thickness * s, color);

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        // Size 20 at scale 1.3 gives 26 px, so the 28 step's font is drawn at 26.
        float px = size * s;
        inner.DrawText(FontFor(font, px), text, new Vector2(MathF.Round(position.x * s), MathF.Round(position.y * s)), px, color);
    }

    public Vector2 MeasureText(Font font, string text, float size) => inner.MeasureText(font, text, size * s) / s;
    private Vertex[] scaled = new Vertex[64];

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture)
    {
        // Grows to at least double, so slowly rising counts don't reallocate each time: 100
        // vertices turn 64 slots into 128, 300 give 300.
        if (scaled.Length < vertices.Length)
        {
            scaled = new Vertex[Math.Max(vertices.Length, scaled.Length * 2)];
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.position *= s;
            scaled[i] = v;
        }
        // The slice keeps out leftovers from an earlier, larger batch.
        inner.DrawTriangles(scaled.AsSpan(0, vertices.Length), texture);
    }

    public void SetBlend(BlendMode mode) => inner.SetBlend(mode);
    public void PushClip(Rect rect) => inner.PushClip(Px(rect));
    public void PopClip() => inner.PopClip();

    private Font FontFor(Font font, float px)
    {
        // Sizes above 64 px match no step and keep this last one.
        int step = FontSteps[^1];
        foreach (var f in FontSteps)
        {
            if (f >= px) { step = f; break; }
        }

        if (step == font.BaseSize)
        {
            return font;
        }

        if (sized.TryGetValue((font, step), out var found))
        {
            return found;
        }

        // A font that is not built in stands in for itself, and caching that too spares repeating
        // the check.
        found = BuiltIn.Exists(font.Name) ? BuiltIn.LoadFont(font.Name, step) : font;
        sized[(font, step)] = found;
        return found;
    }
}
