using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>The sample tool scripts over the sample workspace's configs write their result CSVs.</summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class SampleToolScriptTests
{
    [Theory]
    [InlineData("boss", "attack_boss_1.csv", "team,battles,win_rate,average_damage")]
    [InlineData("dungeon", "dungeon.csv", "stage,level,battles,win_rate,average_rounds")]
    [InlineData("power", "defender_power.csv", "team,heroes,power")]
    public void The_tool_writes_its_result_csv(string tool, string file, string header)
    {
        using var f = new RunnerFixture(sample: true);
        var o = new SceneObject("Tool");
        switch (tool)
        {
            case "boss": var b = o.Add<BossTool>(); b.DefaultPath(); b.GenCsv(); break;
            case "dungeon": var d = o.Add<DungeonTool>(); d.DefaultPath(); d.GenDungeonCsv(); break;
            default: var p = o.Add<GenPower>(); p.DefaultPath(); p.GenPowerCsv(); break;
        }
        Assert.StartsWith(header + "\r\n", File.ReadAllText(Utility.ROOT_ANALYTIC + "analytic_result/" + file));
    }
}
