using System.Numerics;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The exact total of single-precision values: no addition rounds, so a total is the same whatever the order or
/// grouping of its additions (a merge of partial totals is a plain integer sum). Every finite float is a whole
/// multiple of 2^-149; the total is kept as a count of 2^-64 units in an <see cref="Int128"/> while every addend
/// lies on that grid (|x| from 2^-41 to below 2^60, all the values a battle records) and the count stays within ±2^127;
/// anything else (a smaller or larger addend, a total beyond ±9.2e18) goes into a spill part counted in 2^-149
/// units in a <see cref="BigInteger"/>, still exact. Infinities and NaN are remembered as IEEE addition would end
/// (+∞ and −∞ together give NaN). <see cref="Value"/> is the exact total correctly rounded to double precision.
/// A mutable struct: add to it where it lives (a field, an array element), never through a copy.
/// </summary>
public struct ExactSum
{
    /// <summary>Fraction bits of <see cref="units"/>: a unit is 2^-64.</summary>
    private const int UnitBits = 64;
    /// <summary>A float's mantissa times 2^(exponent field − 150) is its value; shifted by this onto the unit grid.</summary>
    private const int GridOffset = 150 - UnitBits;
    /// <summary>Largest shift of a 24-bit mantissa that leaves headroom in an Int128 (24 + 100 bits).</summary>
    private const int MaxGridShift = 100;

    private Int128 units;
    private Spill? spill;

    /// <summary>True when nothing but zeros was added.</summary>
    public readonly bool IsZero => units == Int128.Zero && spill is null;

    public void Add(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        int exponent = (bits >> 23) & 0xFF;
        int mantissa = bits & 0x7FFFFF;
        if (exponent == 0xFF)
        {
            (spill ??= new Spill()).AddSpecial(value);
            return;
        }

        if (exponent == 0)
        {
            if (mantissa == 0)
            {
                return; // either zero adds nothing
            }

            exponent = 1; // subnormal: the same scale as the smallest normal, no hidden bit
        }
        else
        {
            mantissa |= 0x800000;
        }

        int shift = exponent - GridOffset;
        if ((uint)shift > MaxGridShift)
        {
            // Below 2^-41 a float has bits under the grid; from 2^60 it may leave no headroom: counted in 2^-149 units.
            (spill ??= new Spill()).Fine += new BigInteger(bits < 0 ? -mantissa : mantissa) << (exponent - 1);
            return;
        }

        var addend = (Int128)mantissa << shift;
        AddUnits(bits < 0 ? -addend : addend);
    }

    /// <summary>Adds another total (a partial of the same quantity).</summary>
    public void Add(in ExactSum other)
    {
        AddUnits(other.units);
        if (other.spill is { } s)
        {
            (spill ??= new Spill()).Add(s);
        }
    }

    private void AddUnits(Int128 addend)
    {
        var sum = units + addend;
        // Overflow when both operands have one sign and the result the other.
        if (((units ^ sum) & (addend ^ sum)) < Int128.Zero)
        {
            (spill ??= new Spill()).Fine += ((BigInteger)units + addend) << (149 - UnitBits);
            units = Int128.Zero;
            return;
        }

        units = sum;
    }

    /// <summary>The exact total, rounded once to the nearest double (ties to even).</summary>
    public readonly double Value
    {
        get
        {
            if (spill is null)
            {
                return Math.ScaleB(ToDouble(units), -UnitBits);
            }

            if (spill.Special is { } special)
            {
                return special;
            }

            return Math.ScaleB(ToDouble(((BigInteger)units << (149 - UnitBits)) + spill.Fine), -149);
        }
    }

    /// <summary>The total in its two parts, for the wire: the unit count and the spill (null when none).</summary>
    internal readonly (Int128 Units, BigInteger? Fine, byte Specials) Parts =>
        (units, spill?.Fine, spill?.Specials ?? 0);

    /// <summary>The total with these parts (<see cref="Parts"/> of a total sent over the wire).</summary>
    internal static ExactSum FromParts(Int128 units, BigInteger? fine, byte specials)
    {
        var sum = new ExactSum { units = units };
        if (fine is not null || specials != 0)
        {
            sum.spill = new Spill { Fine = fine ?? BigInteger.Zero, Specials = specials };
        }

        return sum;
    }

    /// <summary>An integer correctly rounded to the nearest double (ties to even).</summary>
    public static double ToDouble(Int128 value)
    {
        if (value >= long.MinValue && value <= long.MaxValue)
        {
            return (long)value; // the hardware conversion rounds to nearest
        }

        bool negative = value < Int128.Zero;
        var magnitude = negative ? (UInt128)(-(value + 1)) + 1 : (UInt128)value;
        int shift = 128 - (int)UInt128.LeadingZeroCount(magnitude) - 63;
        var top = (long)(ulong)(magnitude >> shift);
        if ((magnitude & ((UInt128.One << shift) - 1)) != UInt128.Zero)
        {
            top |= 1; // sticky bit: what was shifted out decides a tie
        }

        var d = Math.ScaleB(top, shift);
        return negative ? -d : d;
    }

    /// <inheritdoc cref="ToDouble(Int128)"/>
    public static double ToDouble(BigInteger value)
    {
        if (value >= long.MinValue && value <= long.MaxValue)
        {
            return (long)value;
        }

        var magnitude = BigInteger.Abs(value);
        int shift = (int)magnitude.GetBitLength() - 63;
        var top = magnitude >> shift;
        long rounded = (long)top;
        if (top << shift != magnitude)
        {
            rounded |= 1;
        }

        var d = Math.ScaleB(rounded, shift);
        return value.Sign < 0 ? -d : d;
    }

    /// <summary>The rare part of a total: addends off the unit grid, a total that outgrew Int128, non-finite addends.</summary>
    private sealed class Spill
    {
        private const byte PositiveInfinity = 1, NegativeInfinity = 2, NotANumber = 4;

        /// <summary>Counted in 2^-149 units.</summary>
        public BigInteger Fine;
        public byte Specials;

        public double? Special => Specials == 0 ? null
            : (Specials & NotANumber) != 0 || Specials == (PositiveInfinity | NegativeInfinity) ? double.NaN
            : Specials == PositiveInfinity ? double.PositiveInfinity : double.NegativeInfinity;

        public void AddSpecial(float value) => Specials |= float.IsNaN(value) ? NotANumber
            : value > 0 ? PositiveInfinity : NegativeInfinity;

        public void Add(Spill other)
        {
            Fine += other.Fine;
            Specials |= other.Specials;
        }
    }
}
