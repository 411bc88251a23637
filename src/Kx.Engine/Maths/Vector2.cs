/*
 * Provides 2D arithmetic on a small value type that converts implicitly to and from Vector3.
 * Operators return new values and leave their operands alone, while the public fields can be
 * changed in place. Equality is exact, with no tolerance, and Equals goes through the same
 * operator.
 */
using System.Globalization;

namespace Kx.Engine.Maths;

/// <summary>A 2D vector (screen points, UI sizes, pointer positions). Fields are lower case so scripts read v.x, v.y.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => default;
    public static Vector2 one => new(1, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Saves the square root; enough for comparing lengths, provided the other side is squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths up to 1e-6 give zero instead of dividing by almost nothing, so the result is not
    /// sure to have length 1. (3, 4) gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-6f ? new(x / m, y / m) : default; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.x * s, a.y * s);
    public static Vector2 operator /(Vector2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    /// <summary>
    /// Drops z without a cast at the call site; converting back sets z to 0, so a round trip loses
    /// depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    /// <summary>
    /// The clamp stops t from overshooting either end: t = 2 lands on b, as t = 1 does.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public readonly bool Equals(Vector2 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:0.###}, {1:0.###})", x, y);
}
