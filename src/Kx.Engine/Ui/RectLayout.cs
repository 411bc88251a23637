using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle (the canvas fills the screen).
/// Anchors, pivot and positions use y pointing up, like the world: (0, 0) is the parent's bottom-left corner and
/// (1, 1) its top-right. <see cref="anchorMin"/>/<see cref="anchorMax"/> are fractions of the parent; the element's
/// size is the anchors' span plus <see cref="sizeDelta"/> (canvas units); <see cref="pivot"/> (fraction of the
/// element) sits at the anchor point plus <see cref="anchoredPosition"/>. An element without a RectLayout fills its
/// parent. Computed rects (<see cref="CanvasRect"/>) are in canvas units, top-left origin, y down; the transform's
/// rotation and scale are not applied to UI.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size added to the anchors' span, in canvas units (the plain size when both anchors are equal).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>Offset of the pivot from the anchor point, in canvas units, y up.</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>The rect this element had in the last layout walk (canvas units); layout groups read their children's sizes from
    /// it.</summary>
    internal Rect LastRect;

    /// <summary>Sets both anchors at once.</summary>
    public Vector2 anchor { set { anchorMin = value; anchorMax = value; } }

    /// <summary>The element's rect for a parent rect (both in canvas units, top-left origin, y down).</summary>
    public Rect ComputeRect(Rect parent)
    {
        float w = (anchorMax.x - anchorMin.x) * parent.width + sizeDelta.x;
        float h = (anchorMax.y - anchorMin.y) * parent.height + sizeDelta.y;
        // Pivot position measured from the parent's bottom-left corner, y up.
        float px = parent.width * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x) + anchoredPosition.x;
        float py = parent.height * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y) + anchoredPosition.y;
        float left = px - pivot.x * w;
        float bottom = py - pivot.y * h;
        return new Rect(parent.x + left, parent.yMax - bottom - h, w, h);
    }

    /// <summary>
    /// Places the element at a rect given relative to the parent's top-left corner (canvas units, y down), keeping
    /// its pivot: anchors move to the parent's top-left. Layout groups and the dropdown list use this.
    /// </summary>
    public void SetRectInParent(float x, float y, float width, float height)
    {
        anchor = new Vector2(0, 1);
        sizeDelta = new Vector2(width, height);
        anchoredPosition = new Vector2(x + pivot.x * width, -(y + (1 - pivot.y) * height));
    }

    /// <summary>The canvas this element is drawn by (the nearest canvas that is its own layer), or null.</summary>
    public Canvas? canvas => UiTree.LayerOf(sceneObject);

    /// <summary>The element's rect in its canvas (canvas units, top-left origin, y down), computed from the parent chain.</summary>
    public Rect CanvasRect => UiTree.RectOf(sceneObject);

    /// <summary>The element's rect in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = canvas?.ScaleFactor ?? 1f;
            return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        }
    }

    /// <summary>The rect of this element when <paramref name="ancestor"/> has the rect <paramref name="ancestorRect"/>.</summary>
    internal Rect RectWithin(Transform ancestor, Rect ancestorRect) => UiTree.RectWithin(sceneObject, ancestor, ancestorRect);
}
