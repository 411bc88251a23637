/*
 * Describes a rectangle by its corner and size, and derives the far edges, centre and overlap from
 * them on each read. Sizes are stored as given: with a zero or negative width or height, Contains
 * is false for every point. Intersect follows the same half-open edges, so rectangles that only
 * touch do not overlap.
 */
using System.Globalization;

namespace Kx.Engine.Maths;

/// <summary>An axis-aligned rectangle: x, y is the top-left corner in screen points (y grows downwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);

    /// <summary>True when the point lies inside; the right and bottom edges are outside.</summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < xMax && p.y >= y && p.y < yMax;

    public readonly Rect Intersect(Rect o)
    {
        float l = MathF.Max(x, o.x), t = MathF.Max(y, o.y), r = MathF.Min(xMax, o.xMax), b = MathF.Min(yMax, o.yMax);
        // Without overlap the size is set to zero, so r - l and b - t never come out negative. (0,
        // 0, 10, 10) with (5, 5, 10, 10) gives (5, 5, 5, 5).
        return r <= l || b <= t ? new Rect(l, t, 0, 0) : new Rect(l, t, r - l, b - t);
    }

    /// <summary>
    /// Position counts even for empty rectangles, so test width and height to detect a missed
    /// intersection, not equality with a default Rect.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Rect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "(x:{0:0.##}, y:{1:0.##}, w:{2:0.##}, h:{3:0.##})", x, y, width, height);
}
