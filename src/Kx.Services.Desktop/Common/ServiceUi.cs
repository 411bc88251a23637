using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Services.Desktop.Common;

/// <summary>Builds the services' in-window screens (ad, review prompt) from the engine's interface widgets.</summary>
internal static class ServiceUi
{
    /// <summary>A screen canvas drawn above the game's, with a backdrop that takes every click meant for the game.</summary>
    public static SceneObject Screen(string name, int order, Color backdrop)
    {
        var root = new SceneObject(name);
        var canvas = root.Add<Canvas>();
        canvas.sortingOrder = order;
        canvas.overrideSorting = true;
        var back = Child(root, "Backdrop");
        back.Add<Image>().color = backdrop;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorld: false);
        return o;
    }

    /// <summary>A child of the given size at an offset from the parent's centre (or from another anchor).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var o = Child(parent, name);
        var layout = o.Add<RectLayout>();
        layout.anchor = anchor ?? new Vector2(0.5f, 0.5f);
        layout.sizeDelta = size;
        layout.anchoredPosition = position;
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var image = Box(parent, name, size, position).Add<Image>();
        image.color = color;
        image.cornerRadius = 12;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Vector2 size, Vector2 position)
    {
        var label = Box(parent, name, size, position).Add<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    public static Button Button(SceneObject parent, string name, string text, Vector2 size, Vector2 position, Color color, Action onClick)
    {
        var o = Box(parent, name, size, position);
        var image = o.Add<Image>();
        image.color = color;
        image.cornerRadius = 8;
        var button = o.Add<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var label = Child(o, "Label").Add<Text>();
        label.text = text;
        label.fontSize = Math.Min(28, size.y * 0.55f);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return button;
    }
}
