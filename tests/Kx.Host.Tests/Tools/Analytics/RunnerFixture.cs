using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>A headless world, a temporary workspace whose roots are in force, and a battle runner panel with its texts.</summary>
internal sealed class RunnerFixture : IDisposable
{
    private readonly IDisposable roots = ToolRoots.Take();
    public readonly HostFixture Host = new();
    public readonly TempWorkspace Workspace = new();
    public readonly Text Random, Repeat, Merger, NumberBattle, Time, TotalTime;
    public readonly Button Run;
    private SceneObject? panel;

    public RunnerFixture(bool sample = false)
    {
        if (sample)
        {
            Workspace.CopySample();
        }

        Utility.SetRoots(Workspace.Client);
        Random = NewText();
        Repeat = NewText();
        Merger = NewText();
        NumberBattle = NewText();
        Time = NewText();
        TotalTime = NewText();
        Run = new SceneObject("Run").Add<Button>();
    }

    private static Text NewText() => new SceneObject("Text").Add<Text>();

    /// <summary>The panel, created (inactive first, so its fields are set before it is shown) and shown.</summary>
    public RunBattleController Show()
    {
        panel = new SceneObject("RunBattle");
        panel.SetActive(false);
        var c = panel.Add<RunBattleController>();
        c.textRandom = Random;
        c.textRepeat = Repeat;
        c.textMerger = Merger;
        c.textNumberBattle = NumberBattle;
        c.textTime = Time;
        c.textTotalTime = TotalTime;
        c.btnRunBattle = Run;
        panel.SetActive(true);
        return c;
    }

    public void Hide() => panel?.SetActive(false);

    public void Unhide() => panel?.SetActive(true);

    public void Write(string relative, string text) => Workspace.Write(relative, text);

    /// <summary>A team block as the formation panel writes it: the default summoner and one hero.</summary>
    public const string Team = "\n9999,1,1,0,,,3,10,-1,-1,-1,-1,-1,-1,3,3,3,3,TRUE,-1" +
        "\n,,1,10101,True,1,5,100,-1,-1,-1,-1,-1,-1,,,,,FALSE,0";

    /// <summary>A battle description file of <paramref name="blocks"/> team blocks.</summary>
    public void Battles(string name, int blocks, string block = Team)
    {
        var items = string.Join(",\n", Enumerable.Repeat("  " + System.Text.Json.JsonSerializer.Serialize(block), blocks));
        Write("AnalyticTool/config/battle/" + name, "[\n" + items + "\n]");
    }

    public void Script(string text) => Write("Ostra/lua/client/analyticTool/AnalyticTool.lua", text);

    public void Dispose()
    {
        Host.Dispose();
        Workspace.Dispose();
        roots.Dispose();
    }
}
