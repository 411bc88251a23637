using Kx.Engine.Maths;

namespace Kx.Engine.Ui;

/// <summary>
/// Four edge widths in canvas units (or sprite pixels for an image's slice border). In files:
/// { "left": 8, "right": 8, "top": 4, "bottom": 4 }.
/// </summary>
public sealed class Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public Padding() { }
    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float horizontal => left + right;
    public float vertical => top + bottom;

    /// <summary>The rect shrunk by the padding (never below zero size).</summary>
    public Rect Inset(Rect r) => new(r.x + left, r.y + top, MathF.Max(0, r.width - horizontal), MathF.Max(0, r.height - vertical));
}
