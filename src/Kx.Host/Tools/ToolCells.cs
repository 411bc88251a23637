using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools;

/// <summary>The list cells of the tool panels: taken from the "ui_analytics" pool, labelled, and given one click action.</summary>
internal static class ToolCells
{
    public const string PoolName = "ui_analytics";

    /// <summary>A cell of the template under <paramref name="area"/>, active, with its text and its only click handler.</summary>
    public static SceneObject Spawn(SceneTemplate template, Transform area, string text, Action onClick)
    {
        var cell = SmartPool.Instance!.Spawn(PoolName, template, Vector3.zero, Quaternion.identity);
        cell.transform.SetParent(area, keepWorld: false);
        cell.transform.SetAsLastSibling();
        cell.SetActive(true);
        var label = cell.GetInChildren<Text>(includeInactive: true);
        if (label is not null)
        {
            label.text = text;
        }

        var button = cell.Get<Button>();
        if (button is not null)
        {
            button.interactable = true;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(onClick);
        }
        return cell;
    }

    /// <summary>Returns every active pooled cell under <paramref name="area"/> to its pool.</summary>
    public static void ReturnAll(Transform area)
    {
        foreach (var child in area.children.ToArray())
        {
            if (child.sceneObject.activeSelf && child.Get<PoolIdentify>() is not null)
            {
                SmartPool.Instance!.Despawn(child.sceneObject);
            }
        }
    }

    /// <summary>Clears a drop-down (back to index 0 without notifying) and fills it with texts.</summary>
    public static void Fill(Dropdown? drop, IEnumerable<string> texts)
    {
        if (drop is null)
        {
            return;
        }

        drop.ClearOptions();
        drop.AddOptions(texts.ToList());
        drop.SetValueWithoutNotify(0);
        drop.RefreshShownValue();
    }
}
