/*
 * Hands the defender team CSV's path to the Lua function PowerTool.GenPower, through a chunk run
 * in a new environment.
 */
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>Runs the power tool script over the defender teams.</summary>
public sealed class GenPower : ScriptTool
{
    public string pathCsvDefenderTeam = "";

    public void DefaultPath() => pathCsvDefenderTeam = Utility.ROOT_ANALYTIC + "config/defender_team.csv";

    public string Chunk() =>
        "\r\n" + Indent + "require \"lua.client.analyticTool.PowerTool\"\r\n"
        + Indent + "PowerTool.GenPower(\"" + Quoted(pathCsvDefenderTeam) + "\")\r\n" + Indent;

    /// <summary>
    /// A missing CSV is only logged, and the previous run's environment stays.
    /// </summary>
    public void GenPowerCsv() => RunChunk(pathCsvDefenderTeam, Chunk());
}
