using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> (its own rect when unset; give the
/// viewport a <see cref="RectMask"/> to clip). The wheel scrolls <see cref="scrollSensitivity"/> canvas units per
/// notch (vertically, or horizontally when only horizontal is on); dragging moves the content with the pointer.
/// Content is kept inside the viewport: never scrolled past its ends, and held at the top-left when smaller.
/// Normalized positions run 0–1: vertical 1 = top, horizontal 0 = left. Optional scrollbars follow and drive it.
/// <see cref="onValueChanged"/> fires with the normalized position whenever it changes.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IWheelHandler, IArrangesChildren
{
    private Scrollbar? vBar, hBar;
    private Vector2 lastNormalized = new(-1, -1);

    public RectLayout? content { get; set; }
    public RectLayout? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set { vBar?.onValueChanged.RemoveListener(OnVerticalBar); vBar = value; vBar?.onValueChanged.AddListener(OnVerticalBar); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set { hBar?.onValueChanged.RemoveListener(OnHorizontalBar); hBar = value; hBar?.onValueChanged.AddListener(OnHorizontalBar); }
    }

    private void OnVerticalBar(float v) => verticalNormalizedPosition = v;
    private void OnHorizontalBar(float v) => horizontalNormalizedPosition = v;

    /// <summary>Vertical position: 1 = top of the content shown, 0 = bottom; 1 when the content fits.</summary>
    public float verticalNormalizedPosition
    {
        get { var (v, c) = Rects(); float over = c.height - v.height; return over <= 0 ? 1 : Math.Clamp(1 - (v.y - c.y) / over, 0, 1); }
        set
        {
            if (content is null)
            {
                return;
            }

            var (v, c) = Rects();
            float over = c.height - v.height;
            if (over <= 0)
            {
                return;
            }

            float targetY = v.y - (1 - Math.Clamp(value, 0, 1)) * over;
            content.anchoredPosition += new Vector2(0, c.y - targetY); // y up: moving the content up raises anchoredPosition
        }
    }

    /// <summary>Horizontal position: 0 = left edge of the content shown, 1 = right; 0 when the content fits.</summary>
    public float horizontalNormalizedPosition
    {
        get { var (v, c) = Rects(); float over = c.width - v.width; return over <= 0 ? 0 : Math.Clamp((v.x - c.x) / over, 0, 1); }
        set
        {
            if (content is null)
            {
                return;
            }

            var (v, c) = Rects();
            float over = c.width - v.width;
            if (over <= 0)
            {
                return;
            }

            float targetX = v.x - Math.Clamp(value, 0, 1) * over;
            content.anchoredPosition += new Vector2(targetX - c.x, 0);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.x; verticalNormalizedPosition = value.y; }
    }

    private (Rect Viewport, Rect Content) Rects()
    {
        var own = UiTree.RectOf(sceneObject);
        return RectsWithin(own);
    }

    private (Rect Viewport, Rect Content) RectsWithin(Rect own)
    {
        var v = viewport is null ? own : viewport.RectWithin(transform, own);
        if (content is null)
        {
            return (v, v);
        }

        foreach (var c in content.sceneObject.Components)
        {
            if (c is ISizesItself s && UiTree.IsLive(c))
            {
                s.FitSize(content.transform.parent is { } p ? UiTree.RectWithin(p.sceneObject, transform, own) : own);
            }
        }

        return (v, content.RectWithin(transform, own));
    }

    /// <summary>Moves the content by a distance in canvas units (x right, y down), then keeps it inside the viewport.</summary>
    public void ScrollBy(Vector2 screenDirection)
    {
        if (content is null)
        {
            return;
        }

        content.anchoredPosition += new Vector2(horizontal ? screenDirection.x : 0, vertical ? -screenDirection.y : 0);
        Clamp(UiTree.RectOf(sceneObject));
    }

    public void OnWheel(float delta)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        // Wheel up (positive) shows what is above: the content moves down the screen.
        if (vertical)
        {
            ScrollBy(new Vector2(0, delta * scrollSensitivity));
        }
        else if (horizontal)
        {
            ScrollBy(new Vector2(delta * scrollSensitivity, 0));
        }
    }

    public void OnBeginDrag(PointerInfo pointer) { }

    public void OnDrag(PointerInfo pointer)
    {
        float s = UiTree.LayerOf(sceneObject)?.ScaleFactor ?? 1f;
        ScrollBy(pointer.delta / s);
    }

    public void OnEndDrag(PointerInfo pointer) { }

    void IArrangesChildren.Arrange(Rect rect) => Clamp(rect);

    private void Clamp(Rect own)
    {
        if (content is null)
        {
            return;
        }

        var (v, c) = RectsWithin(own);
        float dx = 0, dy = 0;
        if (c.width <= v.width || !horizontal)
        {
            dx = horizontal ? v.x - c.x : 0;
        }
        else if (c.x > v.x)
        {
            dx = v.x - c.x;
        }
        else if (c.xMax < v.xMax)
        {
            dx = v.xMax - c.xMax;
        }

        if (c.height <= v.height || !vertical)
        {
            dy = vertical ? v.y - c.y : 0;
        }
        else if (c.y > v.y)
        {
            dy = v.y - c.y;
        }
        else if (c.yMax < v.yMax)
        {
            dy = v.yMax - c.yMax;
        }

        if (dx != 0 || dy != 0)
        {
            content.anchoredPosition += new Vector2(dx, -dy);
        }

        var n = new Vector2(
            c.width <= v.width ? 0 : Math.Clamp((v.x - (c.x + dx)) / (c.width - v.width), 0, 1),
            c.height <= v.height ? 1 : Math.Clamp(1 - (v.y - (c.y + dy)) / (c.height - v.height), 0, 1));
        if (vBar is not null) { vBar.size = c.height <= 0 ? 1 : Math.Clamp(v.height / c.height, 0, 1); vBar.SetValueWithoutNotify(n.y); }
        if (hBar is not null) { hBar.size = c.width <= 0 ? 1 : Math.Clamp(v.width / c.width, 0, 1); hBar.SetValueWithoutNotify(n.x); }
        if (n != lastNormalized)
        {
            bool first = lastNormalized.x < 0;
            lastNormalized = n;
            if (!first)
            {
                onValueChanged.Invoke(n);
            }
        }
    }
}
