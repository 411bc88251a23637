using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>Battles won against one opponent key.</summary>
public sealed class WinRate
{
    /// <summary>The opponent key: a hero id piece (hero report) or an enemy team code (team report).</summary>
    public string team = "";
    public long win;
    public long total;
    /// <summary>Where this opponent was first met (the cell's order before the sort by rate).</summary>
    internal RecordPlace First;

    /// <summary>The percentage won, two decimals (computed in double precision, reported in single).</summary>
    public float rate => (float)((double)win * 100 / total).R2(2);

    /// <summary>Counts one battle.</summary>
    public void Add(bool isWin)
    {
        total++;
        if (isWin)
        {
            win++;
        }
    }

    /// <summary>The report cell: "," then "{team} | {rate} | {total} &lt;=&gt;" per entry, highest rate first or lowest first.</summary>
    public static string Cell(Dictionary<string, WinRate> dict, bool highestFirst)
    {
        // The entries in order of first appearance, as one pass adds them, then sorted by rate (not stable).
        var list = dict.Values.OrderBy(w => w.First).ToList();
        if (highestFirst)
        {
            list.Sort((a, b) => b.rate.CompareTo(a.rate));
        }
        else
        {
            list.Sort((a, b) => a.rate.CompareTo(b.rate));
        }

        var sb = new System.Text.StringBuilder(",");
        foreach (var w in list)
        {
            sb.Append(w.team).Append(" | ").Append(AnalyticFormat.F(w.rate)).Append(" | ").Append(AnalyticFormat.I(w.total)).Append(" <=>");
        }

        return sb.ToString();
    }

    /// <summary>The entry for <paramref name="key"/>, created (first met at <paramref name="place"/>) when first needed.</summary>
    public static WinRate Of(Dictionary<string, WinRate> dict, string key, RecordPlace place = default)
    {
        if (!dict.TryGetValue(key, out var w))
        {
            dict.Add(key, w = new WinRate { team = key, First = place });
        }

        return w;
    }
}
