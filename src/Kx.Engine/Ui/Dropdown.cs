using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// A control showing the chosen option (<see cref="captionText"/>, <see cref="captionImage"/>) that opens a list of
/// <see cref="options"/> when clicked. The list is drawn over everything else (its own canvas, sorting order
/// <see cref="ListSortingOrder"/>), below the dropdown or above it when there is no room below; it scrolls when
/// taller than <see cref="listHeight"/>. Picking an option sets <see cref="value"/> and closes the list; a press
/// anywhere outside it closes it too. <see cref="onValueChanged"/> fires when the value changes, from a pick or code.
/// </summary>
public sealed class Dropdown : Control, IClickHandler
{
    /// <summary>Sorting order of the open list's canvas: above every ordinary canvas.</summary>
    public const int ListSortingOrder = 30000;

    private int selected;
    private SceneObject? list;

    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public List<DropdownOption> options { get; set; } = new();
    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>Largest height of the open list in canvas units; longer lists scroll.</summary>
    public float listHeight { get; set; } = 200;
    /// <summary>Height of one option row in canvas units.</summary>
    public float itemHeight { get; set; } = 32;
    public float itemFontSize { get; set; } = 20;
    public Color listColor { get; set; } = new(0.97f, 0.97f, 0.98f);
    public Color itemColor { get; set; } = new(0.97f, 0.97f, 0.98f);
    public Color selectedItemColor { get; set; } = new(0.78f, 0.86f, 1f);
    public Color itemTextColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Index of the chosen option, clamped to 0 … count−1 (0 when there are no options).</summary>
    public int value
    {
        get => selected;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == selected)
            {
                return;
            }

            selected = v;
            RefreshShownValue();
            if (Created)
            {
                onValueChanged.Invoke(v);
            }
        }
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => list is { IsGone: false } l && l.activeSelf;

    public void SetValueWithoutNotify(int v)
    {
        selected = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        selected = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts)
        {
            options.Add(new DropdownOption(t));
        }

        RefreshShownValue();
    }

    public void AddOptions(List<DropdownOption> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> pictures)
    {
        foreach (var p in pictures)
        {
            options.Add(new DropdownOption(p.name, p));
        }

        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var opt = selected >= 0 && selected < options.Count ? options[selected] : null;
        if (captionText is not null)
        {
            captionText.text = opt?.text ?? "";
        }

        if (captionImage is not null)
        {
            captionImage.sprite = opt?.image;
            captionImage.Enabled = opt?.image is not null;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroyed() => Hide();

    public void OnPointerClick(PointerInfo pointer)
    {
        if (IsInteractable && !IsExpanded)
        {
            Show();
        }
    }

    /// <summary>Closes the list if it is open.</summary>
    public void Hide()
    {
        if (list is null)
        {
            return;
        }

        if (!list.IsGone) { list.SetActive(false); list.Destroy(); }
        list = null;
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        Hide();
        var ownCanvas = UiTree.LayerOf(sceneObject);
        var root = new SceneObject("Dropdown List");
        list = root;
        var canvas = root.Add<Canvas>();
        canvas.sortingOrder = ListSortingOrder;
        canvas.ScaleSource = ownCanvas;
        var screen = canvas.RootRect;

        // A transparent blocker over the whole screen closes the list on a press outside it.
        var blocker = Child(root, "Blocker");
        Stretch(blocker.Add<RectLayout>());
        blocker.Add<Image>().color = Color.clear;
        blocker.Add<DropdownBlocker>().Owner = this;

        var me = UiTree.RectOf(sceneObject);
        float contentH = options.Count * itemHeight + 4;
        float h = MathF.Min(listHeight, contentH);
        float y = me.yMax + h <= screen.height || me.y - h < 0 ? me.yMax : me.y - h;
        var panel = Child(root, "Panel");
        panel.Add<RectLayout>().SetRectInParent(me.x, y, me.width, h);
        var bg = panel.Add<Image>();
        bg.color = listColor;
        bg.cornerRadius = 4;
        var scroll = panel.Add<ScrollRect>();
        panel.Add<RectMask>();

        var content = Child(panel, "Content");
        var cl = content.Add<RectLayout>();
        cl.anchorMin = new Vector2(0, 1);
        cl.anchorMax = new Vector2(1, 1);
        cl.pivot = new Vector2(0.5f, 1);
        cl.sizeDelta = new Vector2(0, contentH);
        var vg = content.Add<VerticalLayoutGroup>();
        vg.padding = new Padding(2, 2, 2, 2);
        vg.childControlWidth = true;
        scroll.content = cl;
        scroll.scrollSensitivity = itemHeight;

        for (int i = 0; i < options.Count; i++)
        {
            AddItem(content, i);
        }
        // Start with the chosen option in view.
        float over = contentH - h;
        if (over > 0)
        {
            cl.anchoredPosition = new Vector2(0, Math.Clamp(selected * itemHeight - (h - itemHeight) / 2, 0, over));
        }
    }

    private void AddItem(SceneObject content, int index)
    {
        var opt = options[index];
        var item = Child(content, "Item " + index);
        item.Add<RectLayout>().sizeDelta = new Vector2(0, itemHeight);
        var bg = item.Add<Image>();
        bg.color = index == selected ? selectedItemColor : itemColor;
        var button = item.Add<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(() => Pick(index));
        float textLeft = 8;
        if (opt.image is not null)
        {
            var pic = Child(item, "Image");
            var pl = pic.Add<RectLayout>();
            pl.anchorMin = new Vector2(0, 0.5f);
            pl.anchorMax = new Vector2(0, 0.5f);
            pl.pivot = new Vector2(0, 0.5f);
            pl.sizeDelta = new Vector2(itemHeight - 6, itemHeight - 6);
            pl.anchoredPosition = new Vector2(6, 0);
            var img = pic.Add<Image>();
            img.sprite = opt.image;
            img.preserveAspect = true;
            img.raycastTarget = false;
            textLeft = itemHeight + 6;
        }
        var label = Child(item, "Text");
        var ll = label.Add<RectLayout>();
        Stretch(ll);
        ll.sizeDelta = new Vector2(-textLeft - 8, 0);
        ll.anchoredPosition = new Vector2((textLeft - 8) / 2, 0);
        var t = label.Add<Text>();
        t.text = opt.text;
        t.fontSize = itemFontSize;
        t.color = itemTextColor;
        t.alignment = TextAnchor.MiddleLeft;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        if (captionText?.font is { } f)
        {
            t.font = f;
        }
    }

    private void Pick(int index)
    {
        value = index;
        Hide();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, keepWorld: false);
        return o;
    }

    private static void Stretch(RectLayout r)
    {
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.sizeDelta = Vector2.zero;
    }
}

/// <summary>The full-screen catcher behind an open dropdown list: a press on it closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPressHandler
{
    internal Dropdown? Owner;

    public void OnPointerPress(PointerInfo pointer) => Owner?.Hide();
    public void OnPointerRelease(PointerInfo pointer) { }
}
