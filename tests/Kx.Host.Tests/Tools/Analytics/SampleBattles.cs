using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>Battle descriptions from the workspace in force, made by the formation panel's solo generator and queued in
/// "config/battle/".</summary>
internal static class SampleBattles
{
    public static void Generate(Action<int> frames)
    {
        var o = new SceneObject("SampleFormation");
        o.SetActive(false);
        var fc = o.Add<FormationController>();
        fc.attacker = new SceneObject("Attacker").Add<Formation>();
        fc.defender = new SceneObject("Defender").Add<Formation>();
        fc.tgSolo = new SceneObject("Solo").Add<Toggle>();
        fc.Reseed(7);
        o.SetActive(true);
        fc.tgSolo.isOn = true;
        fc.GenBattle();
        frames(40);
        fc.SetDataBattle();
        o.Destroy();
    }
}
