using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>Runs the attack-boss tool script over the boss config and the attacking teams.</summary>
public sealed class BossTool : ScriptTool
{
    public string pathCsvAttackerTeam = "";
    public string pathCsvDefenderTeam = "";
    /// <summary>The boss row to fight (from 1).</summary>
    public int indexBoss = 1;
    /// <summary>Battles per attacking team.</summary>
    public int loop = 10;
    public int mode = 3;

    public void DefaultPath()
    {
        pathCsvDefenderTeam = Utility.ROOT_ANALYTIC + "config/boss_config.csv";
        pathCsvAttackerTeam = Utility.ROOT_ANALYTIC + "config/attack_boss_config.csv";
    }

    /// <summary>The chunk: require the module, make a tool, call GenData with the two paths and the three numbers.</summary>
    public string Chunk() =>
        "\r\n" + Indent + "require \"lua.client.analyticTool.AttackBossTool\"\r\n"
        + Indent + "local tool = AttackBossTool()\r\n"
        + Indent + "tool:GenData(\"" + Quoted(pathCsvDefenderTeam) + "\", \"" + Quoted(pathCsvAttackerTeam) + "\", "
        + Number(indexBoss) + ", " + Number(loop) + ", " + Number(mode) + ")\r\n" + Indent;

    public void GenCsv() => RunChunk(pathCsvDefenderTeam, Chunk());
}
