using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// Screen-space drawing primitives a backend offers during a frame. Coordinates are pixels from the top-left
/// corner, y downwards; rotations are degrees clockwise. World renderers reach it through a camera's
/// world-to-screen mapping (<see cref="Camera.WorldToScreen"/>).
/// </summary>
public interface IGraphics
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills the area with a colour, ignoring the clip stack.</summary>
    public void Clear(Rect area, Color color);

    /// <summary>
    /// Draws the source part of a texture (texture pixels; a negative width or height flips it) at dest's size.
    /// dest.x, dest.y is where the origin point lands; origin is in pixels from the drawn picture's top-left corner and
    /// is also the centre of rotation. With origin (0, 0) and rotation 0 the picture fills dest exactly.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint);

    public void FillRect(Rect rect, Color color);

    /// <summary>Fills a rect whose corners are rounded with the radius in pixels (clamped to half the shorter side).</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color);
    public void DrawRectOutline(Rect rect, float thickness, Color color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at position; size is the line height in pixels.</summary>
    public void DrawText(Font font, string text, Vector2 position, float size, Color color);

    /// <summary>Width and height of one line of text at the size.</summary>
    public Vector2 MeasureText(Font font, string text, float size);

    /// <summary>
    /// Draws a list of triangles (three vertices each, any winding) in screen pixels, textured by uv when a
    /// texture is given, otherwise filled with the vertex colours. Lines, trails, particles and skeletons use it.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture);

    /// <summary>How what is drawn next combines with what is below, until the next call; each frame starts normal.</summary>
    public void SetBlend(BlendMode mode);

    /// <summary>Restricts drawing to the rect (intersected with the current clip) until the matching PopClip.</summary>
    public void PushClip(Rect rect);
    public void PopClip();
}
