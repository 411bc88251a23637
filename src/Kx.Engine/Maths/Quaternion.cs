/*
 * Stores a rotation as four floats and leaves most of the algebra to System.Numerics, crossing
 * over with ToNumerics and From. Euler builds a rotation from degrees and eulerAngles reads
 * degrees back. The default value is all zeros, which is no rotation at all, so start from
 * identity.
 */
using System.Globalization;
using N = System.Numerics;

namespace Kx.Engine.Maths;

/// <summary>A rotation. Euler angles are in degrees, applied z, then x, then y; 2D content only uses z.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        const float rad = MathF.PI / 180f;
        // The library takes yaw, pitch, roll, hence the y, x, z order of the arguments.
        return From(N.Quaternion.CreateFromYawPitchRoll(yDeg * rad, xDeg * rad, zDeg * rad));
    }

    public static Quaternion Euler(Vector3 deg) => Euler(deg.x, deg.y, deg.z);

    /// <summary>Angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // The formulas below hold only for unit length, which products of many rotations drift
            // away from.
            var q = Normalised();
            // Inverse of yaw (y), pitch (x), roll (z).
            float sinp = 2f * (q.w * q.x - q.y * q.z);
            // Rounding can push the sine just past 1, where Asin would return NaN. Pitch stays
            // within ±90 degrees, so other angles may come back than went in: Euler(100, 0, 0)
            // reads as (80, 180, 180), the same rotation.
            float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
            float yaw = MathF.Atan2(2f * (q.w * q.y + q.x * q.z), 1f - 2f * (q.x * q.x + q.y * q.y));
            float roll = MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.x * q.x + q.z * q.z));
            const float deg = 180f / MathF.PI;
            return new(Wrap(pitch * deg), Wrap(yaw * deg), Wrap(roll * deg));
        }
    }

    /// <summary>
    /// The remainder keeps the sign, so -90 becomes 270. A tiny negative angle plus 360 can round
    /// to 360 itself; the last test turns that into 0.
    /// </summary>
    private static float Wrap(float d) { d %= 360f; if (d < 0) { d += 360f; } return MathF.Abs(d - 360f) < 1e-4f ? 0f : d; }

    private readonly Quaternion Normalised() { var n = N.Quaternion.Normalize(ToNumerics()); return From(n); }

    /// <summary>
    /// Concatenate applies its first argument first, so the swap makes a * b turn by b, then by a,
    /// and (a * b) * v matches a * (b * v).
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => From(N.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));
    /// <summary>
    /// Compares components, not rotations: q and its negation turn vectors alike but are unequal
    /// here.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));

    internal readonly N.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "({0:0.###}, {1:0.###}, {2:0.###}, {3:0.###})", x, y, z, w);
}
