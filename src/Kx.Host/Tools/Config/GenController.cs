using System.Globalization;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// The hero selection panel: six drop-downs filter the heroes of the filter configs, a click on a hero picks it
/// into the selection (a click on a picked cell removes it), "save" writes the selection as a hero_selected file
/// and "regenerate" rebuilds the filter configs from the script data. Configs are reread each time the panel is
/// shown; the selection survives.
/// </summary>
public sealed class GenController : Behaviour
{
    /// <summary>The script-data folder: the application's data folder + "/../../Ostra/", absolute with "/".</summary>
    public static string ostraUrl = OstraFor(World.CurrentOrNull?.App.DataPath ?? Path.Combine(Environment.CurrentDirectory, "Data"));

    public Text? textNumberHero;
    /// <summary>The hero list area.</summary>
    public Transform? content;
    /// <summary>The selection area.</summary>
    public Transform? contentSelected;
    public Dropdown? dropFaction, dropClass, dropEffect, dropTier, dropTargetPosition, dropTargetNumber;
    public SceneObject? objNoti;
    /// <summary>The cell of both lists (a template file, since pools make their objects from templates).</summary>
    public SceneTemplate? iconTemplate;
    public Button? btnSave, btnGenerate;

    public readonly HeroSelectionModel model = new();

    /// <summary>The script-data folder for an application data folder.</summary>
    public static string OstraFor(string dataPath) => Path.GetFullPath(dataPath + "/../../Ostra/").Replace('\\', '/');

    protected override void OnCreate()
    {
        objNoti?.SetActive(false);
        foreach (var d in Drops())
        {
            d?.onValueChanged.AddListener(_ => OnChangeValue());
        }

        btnSave?.onClick.AddListener(GenHeroSelectedFile);
        btnGenerate?.onClick.AddListener(() => { objNoti?.SetActive(true); GenFilterConfig(); });
    }

    private Dropdown?[] Drops() => [dropFaction, dropClass, dropEffect, dropTier, dropTargetPosition, dropTargetNumber];

    protected override void OnEnable()
    {
        ReadConfig();
        SetDropDown();
        OnChangeValue();
    }

    public void ReadConfig() => model.ReadConfig(Utility.ROOT_ANALYTIC, ostraUrl);

    public void SetDropDown()
    {
        ToolCells.Fill(dropFaction, HeroSelectionModel.FactionOptions);
        ToolCells.Fill(dropClass, HeroSelectionModel.ClassOptions);
        ToolCells.Fill(dropEffect, model.tables.effectNameOptions);
        ToolCells.Fill(dropTier, HeroSelectionModel.TierOptions);
        ToolCells.Fill(dropTargetPosition, HeroSelectionModel.targetPositionOption);
        ToolCells.Fill(dropTargetNumber, HeroSelectionModel.TargetNumberOptions);
    }

    public void OnChangeValue()
    {
        var result = model.Refresh(V(dropFaction), V(dropClass), V(dropEffect), V(dropTier), V(dropTargetPosition), V(dropTargetNumber));
        if (result is not null)
        {
            UpdateUI(result);
        }
    }

    private static int V(Dropdown? d) => d?.value ?? 0;

    private void UpdateUI(List<HeroInfo> heroes)
    {
        if (textNumberHero is not null)
        {
            textNumberHero.text = heroes.Count.ToString(CultureInfo.InvariantCulture) + " Hero(es)";
        }

        if (content is null || iconTemplate is null)
        {
            return;
        }

        ToolCells.ReturnAll(content);
        foreach (var hero in heroes)
        {
            ToolCells.Spawn(iconTemplate, content, CellText(hero), () => Pick(hero));
        }
    }

    private static string CellText(HeroInfo hero) => hero.heroId.ToString(CultureInfo.InvariantCulture) + "\n" + hero.name;

    private void Pick(HeroInfo hero)
    {
        Log.Info(hero.heroId);
        model.heroSelectedList.Add(hero);
        AddHeroSelectedUI();
    }

    private void AddHeroSelectedUI()
    {
        if (contentSelected is null || iconTemplate is null)
        {
            return;
        }

        var hero = model.heroSelectedList[^1];
        SceneObject? cell = null;
        cell = ToolCells.Spawn(iconTemplate, contentSelected, CellText(hero), () =>
        {
            Log.Info(hero.heroId);
            model.heroSelectedList.Remove(hero);
            SmartPool.Instance!.Despawn(cell!);
        });
    }

    public void GenHeroSelectedFile() => model.GenHeroSelectedFile(Utility.ROOT_ANALYTIC);

    public void GenFilterConfig()
    {
        if (!FilterConfigGenerator.Generate(Utility.ROOT_ANALYTIC, ostraUrl, Utility.OSTRA_URL))
        {
            return;
        }

        Log.Info("Gen completed!!!");
        objNoti?.SetActive(false);
        ReadConfig();
        OnChangeValue();
    }
}
