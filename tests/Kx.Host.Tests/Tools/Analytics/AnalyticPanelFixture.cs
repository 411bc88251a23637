/*
 * Prepares an analytics panel that tests can run without a visible UI. The constructor points the
 * tool roots at a temporary workspace and wires nine toggles to the panel. A test writes its items
 * and inputs first and then calls Run, which activates the panel, steps the host until Completed
 * fires and reads both reports back.
 */
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>A headless world, a temporary workspace whose roots are in force, and an analytics panel with its toggles.</summary>
internal sealed class AnalyticPanelFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the roots are taken before the host and
    /// workspace exist; Dispose releases them last.
    /// </summary>
    private readonly IDisposable roots = ToolRoots.Take();
    public readonly HostFixture Host = new();
    public readonly TempWorkspace Workspace = new();
    public readonly Kx.Host.Tools.Analytics.Analytic Panel;
    public readonly Text Progress;
    private readonly Dictionary<string, Toggle> toggles = new();
    private int files;

    public AnalyticPanelFixture(params string[] togglesOn)
    {
        Utility.SetRoots(Workspace.Client);
        var o = new SceneObject("Analytic");
        // The object is inactive before the panel is added, so the panel is not shown until Run
        // activates it, after the test has written its files.
        o.SetActive(false);
        Panel = o.Add<Kx.Host.Tools.Analytics.Analytic>();
        Progress = new SceneObject("Progress").Add<Text>();
        Panel.txtGenPercent = Progress;
        foreach (var name in new[] { "damage", "damageTaken", "heal", "healTaken", "cc", "silent", "statsBuff", "statsDebuff", "winRate" })
        {
            var t = new SceneObject(name).Add<Toggle>();
            // A name that matches no toggle, such as "none", switches nothing on.
            t.isOn = togglesOn.Contains(name) || togglesOn.Contains("all");
            toggles[name] = t;
        }
        Panel.tgDamage = toggles["damage"];
        Panel.tgDamageTaken = toggles["damageTaken"];
        Panel.tgHeal = toggles["heal"];
        Panel.tgHealTaken = toggles["healTaken"];
        Panel.tgCC = toggles["cc"];
        Panel.tgSilent = toggles["silent"];
        Panel.tgStatsBuff = toggles["statsBuff"];
        Panel.tgStatsDebuff = toggles["statsDebuff"];
        Panel.tgWinRate = toggles["winRate"];
    }

    /// <summary>Writes one input file with the given lines, each followed by "\n"; returns its path.</summary>
    public string Input(params string[] lines) => InputText(string.Concat(lines.Select(l => l + "\n")));

    /// <summary>
    /// Names run r000, r001 and so on; the padding keeps name order equal to writing order for up
    /// to 1000 files.
    /// </summary>
    public string InputText(string text) => Workspace.Write($"AnalyticTool/config/analytic/r{files++:D3}.json", text);

    public void Items(string csv) => Workspace.Write("AnalyticTool/config/item.csv", csv);

    /// <summary>Shows the panel (rereading items and inputs), runs it to the end and returns the two reports.</summary>
    public (string Hero, string Team) Run(List<string>? progress = null)
    {
        Panel.sceneObject.SetActive(true);
        progress?.Add(Progress.text);
        AnalyticResult? done = null;
        Panel.Completed += r => done = r;
        Panel.GeneralAnalytic();
        // The limit of 1000 steps makes a run that never completes fail at the null check instead
        // of hanging.
        for (int i = 0; i < 1000 && done is null; i++)
        {
            Host.Step();
            // Text is added only when it differs from the last entry, so frames without progress
            // leave no duplicates.
            if (progress is not null && (progress.Count == 0 || progress[^1] != Progress.text))
            {
                progress.Add(Progress.text);
            }
        }
        Assert.NotNull(done);
        return (File.ReadAllText(done.HeroReportPath), File.ReadAllText(done.TeamReportPath));
    }

    public void Dispose()
    {
        Host.Dispose();
        Workspace.Dispose();
        roots.Dispose();
    }
}
