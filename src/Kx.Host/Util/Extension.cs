namespace Kx.Host.Util;

/// <summary>Number helpers of the tools' reports.</summary>
public static class Extension
{
    /// <summary>Rounds to <paramref name="quantity"/> decimal places (0–15, else ArgumentOutOfRangeException), halves to even.</summary>
    public static double R2(this double number, int quantity) => Math.Round(number, quantity, MidpointRounding.ToEven);

    /// <summary>The double rounding of <see cref="R2(double, int)"/>, narrowed back to float.</summary>
    public static float R2(this float number, int quantity) => (float)R2((double)number, quantity);
}
