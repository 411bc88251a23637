using System.Globalization;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// One side of the formation panel: the shape drop-down, the slot widgets of the front and back rows and the list
/// of the side's selected heroes. What the side holds and writes is its <see cref="Model"/>.
/// </summary>
public sealed class Formation : Behaviour
{
    public static readonly string[] option = FormationSideModel.option;

    public Dropdown? dropFormation { get; set; }
    /// <summary>The hero list area; its cells come from <see cref="cell"/> through the pool "ui_analytics".</summary>
    public SceneObject? content { get; set; }
    public List<SceneObject> frontList { get; set; } = new();
    public List<SceneObject> backList { get; set; } = new();
    public SceneTemplate? cell { get; set; }

    /// <summary>Runs after the shape changes; the controller sets it.</summary>
    public Action onChangeFormation = () => { };
    /// <summary>The side's model; the controller hands in its own model's side.</summary>
    public FormationSideModel Model { get; internal set; } = new();

    public int CurrentFormation => dropFormation?.value ?? 0;

    public int NumberSlotRandom => Synced().NumberSlotRandom;

    /// <summary>The model with the drop-down's shape.</summary>
    internal FormationSideModel Synced()
    {
        Model.CurrentFormation = CurrentFormation;
        return Model;
    }

    protected override void OnCreate()
    {
        if (dropFormation is null)
        {
            return;
        }

        dropFormation.ClearOptions();
        dropFormation.AddOptions(option.ToList());
        dropFormation.onValueChanged.AddListener(_ =>
        {
            UpdateFormation();
            onChangeFormation();
        });
    }

    /// <summary>Shows the current shape and the selection.</summary>
    public void Refresh()
    {
        UpdateFormation();
        UpdateHeroList();
    }

    /// <summary>Shows the current shape: the last a front widgets and the last b back widgets, numbered from the last one
    /// backwards.</summary>
    public void UpdateFormation()
    {
        var formation = Synced().formation;
        if (formation.Count == 0)
        {
            return;
        }

        var shape = option[CurrentFormation].Split('-');
        int front = int.Parse(shape[0], CultureInfo.InvariantCulture), back = int.Parse(shape[1], CultureInfo.InvariantCulture);
        var slots = formation[CurrentFormation];
        ShowRow(frontList, front, 0, slots);
        ShowRow(backList, back, front, slots);
    }

    private static void ShowRow(List<SceneObject> widgets, int shown, int firstSlot, List<FormationController.HeroInfo> slots)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            int fromEnd = widgets.Count - 1 - i;
            bool active = fromEnd < shown;
            widgets[i].SetActive(active);
            if (!active || firstSlot + fromEnd >= slots.Count)
            {
                continue;
            }

            var s = slots[firstSlot + fromEnd];
            if (widgets[i].GetInChildren<Text>() is { } text)
            {
                text.text = string.Create(CultureInfo.InvariantCulture,
                    $"slot {s.slotId}: {s.heroId}\n{s.level.x}-{s.level.y} || {s.star.x}-{s.star.y}");
            }
        }
    }

    /// <summary>One pooled cell per selected record, showing its hero id.</summary>
    public void UpdateHeroList()
    {
        if (Model.heroList.Count == 0 || content is null || cell is null)
        {
            return;
        }

        ToolCells.ReturnAll(content.transform);
        foreach (var hero in Model.heroList)
        {
            ToolCells.Spawn(cell, content.transform, hero.heroId.ToString(CultureInfo.InvariantCulture), () => { });
        }
    }
}
