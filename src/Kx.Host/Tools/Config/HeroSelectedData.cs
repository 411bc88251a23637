using System.Globalization;
using Kx.Engine.Platform;

namespace Kx.Host.Tools.Config;

/// <summary>
/// One row of a selection file: group, hero, star range, level range and the items text ("random" or a number,
/// read by the formation tool). A range of (0, 0) means "not given".
/// </summary>
public sealed class HeroSelectedData
{
    public int groupId;
    public int heroId;
    public IntRange star;
    public IntRange level;
    public string? items;

    /// <summary>
    /// Fills the record from "group,hero,starLow,starHigh,levelLow,levelHigh,items". A row without exactly seven
    /// fields is logged and leaves the record unchanged; a non-integer number field throws FormatException.
    /// </summary>
    public void Parse(string line)
    {
        var f = line.Split(',');
        if (f.Length != 7)
        {
            Log.Error("Check your config, set up for hero_selected is not correct: [" + line + "]");
            return;
        }
        int N(int i) => int.Parse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        (groupId, heroId, star, level, items) = (N(0), N(1), new IntRange(N(2), N(3)), new IntRange(N(4), N(5)), f[6]);
    }
}
