using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Config;

/// <summary>
/// The team info panel: lists the teams of "config/team.csv" that have a member matching the target number,
/// heal number and effect drop-downs; a click on a team fills the member slots (id, target number, heal number,
/// effect groups, tier) and leaves that team's cell not clickable until another team is shown.
/// </summary>
public sealed class TeamInfoController : Behaviour
{
    /// <summary>The team list area.</summary>
    public Transform? content;
    public Dropdown? dropTargetNumber, dropHealNumber, dropEffect;
    /// <summary>Member slots, each with five texts in child order.</summary>
    public SceneObject[] objHeroList = [];
    public Text? txtNumberTeam;
    public SceneTemplate? iconTemplate;
    /// <summary>The cell button of the team shown last.</summary>
    public Button? previousButton;

    public readonly TeamInfoModel model = new();

    protected override void OnCreate()
    {
        foreach (var d in new[] { dropEffect, dropHealNumber, dropTargetNumber })
        {
            d?.onValueChanged.AddListener(_ => OnChangeValue());
        }
    }

    protected override void OnEnable()
    {
        if (!model.Load(Utility.ROOT_ANALYTIC, GenController.ostraUrl))
        {
            return;
        }

        ToolCells.Fill(dropTargetNumber, TeamInfoModel.TargetNumberOptions);
        ToolCells.Fill(dropHealNumber, TeamInfoModel.HealNumberOptions);
        ToolCells.Fill(dropEffect, model.tables.effectNameOptions);
        OnChangeValue();
    }

    public void OnChangeValue() => UpdateUI(model.Filter(dropTargetNumber?.value ?? 0, dropHealNumber?.value ?? 0, dropEffect?.value ?? 0));

    private void UpdateUI(List<List<int>> teams)
    {
        if (txtNumberTeam is not null)
        {
            txtNumberTeam.text = string.Format("{0} TEAM(S)", teams.Count);
        }

        if (content is null || iconTemplate is null)
        {
            return;
        }

        ToolCells.ReturnAll(content);
        previousButton = null;
        foreach (var team in teams)
        {
            SceneObject? cell = null;
            cell = ToolCells.Spawn(iconTemplate, content, TeamInfoModel.TeamText(team), () => Show(team, cell!.Get<Button>()));
        }
    }

    private void Show(List<int> team, Button? button)
    {
        if (previousButton is not null)
        {
            previousButton.interactable = true;
        }

        if (button is not null)
        {
            button.interactable = false;
        }

        previousButton = button;
        UpdateTeamInfo(team);
    }

    public void UpdateTeamInfo(List<int> team)
    {
        for (int i = 0; i < objHeroList.Length; i++)
        {
            var slot = objHeroList[i];
            slot.SetActive(i < team.Count);
            if (i >= team.Count)
            {
                continue;
            }

            var texts = model.MemberTexts(team[i]);
            var labels = slot.transform.children.Select(c => c.Get<Text>()).Where(t => t is not null).ToArray();
            for (int t = 0; t < labels.Length && t < texts.Length; t++)
            {
                labels[t]!.text = texts[t];
            }
        }
    }
}
