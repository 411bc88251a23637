using System.Globalization;

namespace Kx.Host.Tools.Analytics;

/// <summary>One summoner row of "config/summoner_config.csv": side (1 attacker, 2 defender), id, star, level and four skills.</summary>
public sealed class SummonerData
{
    public int teamId;
    public int id;
    public int star;
    public int level;
    public int skill1;
    public int skill2;
    public int skill3;
    public int skill4;

    /// <summary>Fills the record from the eight fields side, id, star, level, skill 1 … skill 4 (the side field is not read).</summary>
    public SummonerData(int teamId, string[] splits)
    {
        this.teamId = teamId;
        id = Number(splits[1]);
        star = Number(splits[2]);
        level = Number(splits[3]);
        skill1 = Number(splits[4]);
        skill2 = Number(splits[5]);
        skill3 = Number(splits[6]);
        skill4 = Number(splits[7]);
    }

    /// <summary>The summoner part of a team block's first line.</summary>
    public string GetSummoner() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{id},,,{star},{level},-1,-1,-1,-1,-1,-1,{skill1},{skill2},{skill3},{skill4},FALSE,-1");

    internal static int Number(string field) => int.Parse(field, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
