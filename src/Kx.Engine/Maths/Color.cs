/*
 * Holds a colour as four plain floats and converts it to and from hex text and bytes. Nothing
 * clamps the channels on the way in, so tinting or arithmetic may leave the [0, 1] range; B8
 * brings them back when ToBytes runs. Equality and hashing use the raw floats, so two colours that
 * give the same bytes can still be unequal.
 */
using System.Globalization;

namespace Kx.Engine.Maths;

/// <summary>An RGBA colour with channels in [0, 1]. Parsed from "#RRGGBB" or "#RRGGBBAA".</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Multiplies alpha as well as the colour channels: white leaves the other operand unchanged,
    /// and two half-transparent colours give alpha 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); false for anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Set before any check, so a failed parse hands back transparent black.
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha: shifting up a byte and filling in FF makes them opaque
            // and lets both lengths share the unpacking below. "#FF8000" becomes FF8000FF, giving
            // r = 1, g = 128/255, b = 0, a = 1.
            v = (v << 8) | 0xFF;
        }

        color = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Channel bytes 0–255, rounded.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (B8(r), B8(g), B8(b), B8(a));
    /// <summary>
    /// Clamps after rounding, because a bare cast to byte would wrap: 1.2 gives 306, which becomes
    /// 255 and not 50.
    /// </summary>
    private static byte B8(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    public readonly bool Equals(Color o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Color c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0:0.###}, {1:0.###}, {2:0.###}, {3:0.###})", r, g, b, a);
}
