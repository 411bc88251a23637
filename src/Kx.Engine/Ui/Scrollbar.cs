using Kx.Engine.Maths;

namespace Kx.Engine.Ui;

/// <summary>
/// A bar with a handle showing a position (<see cref="value"/> 0–1) and the visible share (<see cref="size"/> 0–1).
/// Vertical bars put value 1 at the top, horizontal ones value 0 at the left, matching <see cref="ScrollRect"/>.
/// Dragging the handle, or pressing the track, changes the value and raises <see cref="onValueChanged"/>.
/// The <see cref="handleRect"/> is placed inside its parent (the track area) every layout walk.
/// </summary>
public sealed class Scrollbar : Control, IDragHandler, IArrangesChildren
{
    private float val;
    private float share = 0.2f;

    public RectLayout? handleRect { get; set; }
    public bool vertical { get; set; } = true;
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => val;
        set { var v = Math.Clamp(value, 0, 1); if (v == val) { return; } val = v; onValueChanged.Invoke(v); }
    }

    /// <summary>Handle length as a share of the track, 0–1.</summary>
    public float size { get => share; set => share = Math.Clamp(value, 0, 1); }

    public void SetValueWithoutNotify(float v) => val = Math.Clamp(v, 0, 1);

    void IArrangesChildren.Arrange(Rect rect)
    {
        if (handleRect is null)
        {
            return;
        }
        // Position along the track (0 = bottom/left end), as anchors within the handle's parent.
        float start = (1 - share) * val;
        handleRect.anchorMin = vertical ? new Vector2(0, start) : new Vector2(start, 0);
        handleRect.anchorMax = vertical ? new Vector2(1, start + share) : new Vector2(start + share, 1);
        handleRect.sizeDelta = Vector2.zero;
        handleRect.anchoredPosition = Vector2.zero;
    }

    private Rect Track() => handleRect?.transform.parent is { } p ? UiTree.RectOf(p.sceneObject) : UiTree.RectOf(sceneObject);

    public override void OnPointerPress(PointerInfo pointer)
    {
        base.OnPointerPress(pointer);
        if (!IsInteractable || handleRect is null)
        {
            return;
        }

        var canvas = UiTree.LayerOf(sceneObject);
        var p = canvas?.ScreenToCanvas(pointer.position) ?? pointer.position;
        if (handleRect.CanvasRect.Contains(p))
        {
            return;
        }

        var t = Track();
        float free = (vertical ? t.height : t.width) * (1 - share);
        if (free <= 0)
        {
            return;
        }
        // Centre the handle on the pointer.
        value = vertical ? 1 - (p.y - t.y - t.height * share / 2) / free : (p.x - t.x - t.width * share / 2) / free;
    }

    public void OnBeginDrag(PointerInfo pointer) { }

    public void OnDrag(PointerInfo pointer)
    {
        if (!IsInteractable)
        {
            return;
        }

        var t = Track();
        float s = UiTree.LayerOf(sceneObject)?.ScaleFactor ?? 1f;
        float free = (vertical ? t.height : t.width) * (1 - share);
        if (free <= 0)
        {
            return;
        }

        value += vertical ? -pointer.delta.y / s / free : pointer.delta.x / s / free;
    }

    public void OnEndDrag(PointerInfo pointer) { }
}
