using System.Globalization;
using System.Text;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Number text of the reports: integers in plain decimal; fractions at their single-precision value in the general
/// format with up to 7 significant digits (50, 12.5, 33.33, 1.234568E+07), invariant culture.
/// </summary>
public static class AnalyticFormat
{
    public static string F(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string I(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Appends "," and each value.</summary>
    public static StringBuilder Piece(this StringBuilder sb, params float[] values)
    {
        foreach (var v in values)
        {
            sb.Append(',').Append(F(v));
        }

        return sb;
    }

    /// <summary>The stat columns: for each slot the average (four decimals, rounded in double precision) and the maximum.</summary>
    public static StringBuilder StatPiece(this StringBuilder sb, ExactSum[] total, float[] max, long totalBattle)
    {
        for (int i = 0; i < total.Length; i++)
        {
            sb.Append(',').Append(F((float)(total[i].Value / totalBattle).R2(4))).Append(',').Append(F(max[i]));
        }

        return sb;
    }
}
