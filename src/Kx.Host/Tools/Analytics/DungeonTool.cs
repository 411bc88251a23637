using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>Runs the dungeon tool script over the dungeon config.</summary>
public sealed class DungeonTool : ScriptTool
{
    public string pathCsvDefenderTeam = "";
    /// <summary>Battles per dungeon stage.</summary>
    public int loop = 10;

    public void DefaultPath() => pathCsvDefenderTeam = Utility.ROOT_ANALYTIC + "config/dungeon_config.csv";

    /// <summary>The chunk; its second line is indented by three tabs.</summary>
    public string Chunk() =>
        "\r\n" + Indent + "require \"lua.client.analyticTool.DungeonTool\"\r\n"
        + "\t\t\tlocal tool = DungeonTool()\r\n"
        + Indent + "tool:GenData(\"" + Quoted(pathCsvDefenderTeam) + "\", " + Number(loop) + ")\r\n" + Indent;

    public void GenDungeonCsv() => RunChunk(pathCsvDefenderTeam, Chunk());
}
