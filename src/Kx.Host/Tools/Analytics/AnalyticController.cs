using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The tools' root screen. On creation it lets the application run in the background (long batches go on when
/// the user switches away), creates the tool folder tree under <see cref="Utility.ROOT_ANALYTIC"/> and shows the
/// view-info panel. Each navigation button shows its panel and hides the others, so exactly one is active;
/// a panel that becomes active rereads its inputs in its own OnEnable.
/// </summary>
public sealed class AnalyticController : Behaviour
{
    /// <summary>Subfolders of the tool root, created in this order.</summary>
    public static readonly string[] Folders =
    {
        "config/", "hero_selected/", "battle_generated/", "config/battle/", "config/analytic/",
        "battle_result_detail/", "battle_result_analytic/", "analytic_result/",
    };

    public SceneObject? viewInfo, formation, runBattle, analytic, teamInfo;
    /// <summary>The hero selection and localization screens, which no other panel names.</summary>
    public SceneObject? heroSelection, localization;
    /// <summary>The config class panel.</summary>
    public SceneObject? configClass;
    public Button? btnView, btnFormation, btnRunBattle, btnAnalytic, btnTeamInfo, btnHeroSelection, btnLocalization;
    public Button? btnConfigClass;

    protected override void OnCreate()
    {
        World.Current.App.RunInBackground = true;
        CreateFolders(Utility.ROOT_ANALYTIC);
        btnView?.onClick.AddListener(OnClickView);
        btnFormation?.onClick.AddListener(OnClickFormation);
        btnRunBattle?.onClick.AddListener(OnClickRunBattle);
        btnAnalytic?.onClick.AddListener(OnClickAnalytic);
        btnTeamInfo?.onClick.AddListener(OnClickTeamInfo);
        btnHeroSelection?.onClick.AddListener(OnClickHeroSelection);
        btnLocalization?.onClick.AddListener(OnClickLocalization);
        btnConfigClass?.onClick.AddListener(OnClickConfigClass);
        OnClickView();
    }

    /// <summary>Creates the root and each missing subfolder; existing folders and files stay untouched.</summary>
    public static void CreateFolders(string root)
    {
        Directory.CreateDirectory(root);
        foreach (var name in Folders)
        {
            Directory.CreateDirectory(root + name);
        }
    }

    public void OnClickView() => Show(viewInfo);
    public void OnClickFormation() => Show(formation);
    public void OnClickRunBattle() => Show(runBattle);
    public void OnClickAnalytic() => Show(analytic);
    public void OnClickTeamInfo() => Show(teamInfo);
    public void OnClickHeroSelection() => Show(heroSelection);
    public void OnClickLocalization() => Show(localization);
    public void OnClickConfigClass() => Show(configClass);

    private void Show(SceneObject? panel)
    {
        // Hide first, then show, so a panel's OnEnable never runs while another is still up.
        var panels = new[] { viewInfo, formation, runBattle, analytic, teamInfo, heroSelection, localization, configClass };
        var buttons = new[]
        {
            btnView, btnFormation, btnRunBattle, btnAnalytic, btnTeamInfo, btnHeroSelection, btnLocalization, btnConfigClass,
        };
        for (int i = 0; i < panels.Length; i++)
        {
            if (panels[i] != panel)
            {
                panels[i]?.SetActive(false);
            }

            if (buttons[i] is { } b)
            {
                b.interactable = panels[i] != panel;
            }
        }
        panel?.SetActive(true);
    }
}
