using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Turns the pointer and keyboard into UI events, once per frame in its update. The world has one, created by the
/// first canvas and kept across scene loads. Each frame: a ray cast lists every element under the pointer, topmost
/// first (canvases by sorting order, then within a canvas the last drawn first); hover, press, click, drag and wheel
/// go to the first handler of each kind on the topmost element or its parents (so a click on a button's label
/// clicks the button). Presses and releases of the left button are taken from <see cref="Input.Events"/> in order,
/// each at its own position, so a press and release within one frame is a click in that frame. A drag starts when
/// the pointer moves <see cref="dragThreshold"/> pixels with the button down; if another element than the clicked
/// one takes it, the click is cancelled. Pressing an element takes keyboard focus for it (or clears focus); Tab
/// moves focus to the next input field, Shift+Tab to the previous one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    // The world's event system, remembered in the world so look-ups stay cheap.
    private sealed class Slot
    {
        public EventSystem? Instance;
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<UiHit> targets = new();
    private readonly List<Graphic> hits = new();
    private readonly PointerInfo pointer = new();
    private IHoverHandler? hovered;
    private IPressHandler? pressed;
    private IClickHandler? clickTarget;
    private IDragHandler? dragTarget;
    private IFocusHandler? focused;
    private bool buttonDown, dragging;

    /// <summary>Pixels the pointer must move with the button down before a drag starts.</summary>
    public float dragThreshold { get; set; } = 6f;

    /// <summary>The running world's event system, or null when no canvas has made one.</summary>
    public static EventSystem? CurrentOrNull
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null)
            {
                return null;
            }

            var slot = w.GetOrAdd(_ => new Slot());
            if (slot.Instance is { IsGone: false } e)
            {
                return e;
            }

            return slot.Instance = w.FindFirst<EventSystem>(includeInactive: true);
        }
    }

    /// <summary>The running world's event system, created (on an object kept across scenes) when there is none.</summary>
    public static EventSystem Ensure()
    {
        if (CurrentOrNull is { } e)
        {
            return e;
        }

        var o = new SceneObject("EventSystem");
        o.KeepAcrossScenes();
        return World.Current.GetOrAdd(_ => new Slot()).Instance = o.Add<EventSystem>();
    }

    /// <summary>The element that has keyboard focus, or null.</summary>
    public IFocusHandler? Focused => focused;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Fills results with every ray-cast target under the screen point (pixels), topmost first.</summary>
    public void RayCastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        sorted.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsOwnLayer)
            {
                sorted.Add(c);
            }
        }

        sorted.Sort((a, b) => a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder)
            : b.CreationIndex.CompareTo(a.CreationIndex));
        foreach (var c in sorted)
        {
            var p = c.ScreenToCanvas(screenPoint);
            targets.Clear();
            c.CollectTargets(targets);
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                if (targets[i].Visible.Contains(p))
                {
                    results.Add(targets[i].Graphic);
                }
            }
        }
    }

    /// <summary>The topmost ray-cast target under the screen point, or null.</summary>
    public Graphic? RayCast(Vector2 screenPoint)
    {
        RayCastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>Gives keyboard focus to the element (null clears it); the old one is blurred first.</summary>
    public void SetFocus(IFocusHandler? target)
    {
        if (ReferenceEquals(target, focused))
        {
            return;
        }

        var old = focused;
        focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    protected internal override void OnUpdate()
    {
        if (!ReferenceEquals(CurrentOrNull, this))
        {
            return; // a second event system stays idle
        }

        var input = World.Current.Input;
        pointer.position = input.PointerPosition;
        pointer.delta = input.PointerDelta;
        RayCastAll(input.PointerPosition, hits);
        var top = hits.Count > 0 ? hits[0].sceneObject : null;

        var hover = UiTree.FindHandler<IHoverHandler>(top);
        if (!ReferenceEquals(hover, hovered))
        {
            var old = hovered;
            hovered = hover;
            if (UiTree.IsLive(old))
            {
                old!.OnPointerExit(pointer);
            }

            hover?.OnPointerEnter(pointer);
        }

        // Presses and releases in the order they happened, each where it happened: a click that was pressed and
        // released within one frame clicks, and two such clicks are two.
        foreach (var e in input.Events)
        {
            if (e.IsPointerDown(PointerButton.Left))
            {
                pointer.position = e.Position;
                if (buttonDown)
                {
                    Release(TopAt(e.Position)); // its release went unseen
                }

                Press(TopAt(e.Position));
            }
            else if (e.IsPointerUp(PointerButton.Left) && buttonDown)
            {
                pointer.position = e.Position;
                Drag();
                Release(TopAt(e.Position));
            }
        }

        pointer.position = input.PointerPosition;
        if (buttonDown)
        {
            Drag();
        }

        if (buttonDown && !input.PointerHeld())
        {
            Release(top);
        }

        if (input.WheelDelta != 0)
        {
            UiTree.FindHandler<IWheelHandler>(top)?.OnWheel(input.WheelDelta);
        }

        if (focused is not null && !UiTree.IsLive(focused))
        {
            SetFocus(null);
        }

        if (input.KeyDown(Key.Tab))
        {
            MoveFocus(input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift) ? -1 : 1);
        }

        focused?.OnKeys(input);
    }

    private SceneObject? TopAt(Vector2 screenPoint)
    {
        RayCastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0].sceneObject : null;
    }

    protected internal override void OnDisable()
    {
        if (UiTree.IsLive(hovered))
        {
            hovered!.OnPointerExit(pointer);
        }

        if (UiTree.IsLive(pressed))
        {
            pressed!.OnPointerRelease(pointer);
        }

        hovered = null;
        pressed = null;
        clickTarget = null;
        dragTarget = null;
        buttonDown = dragging = false;
    }

    private void Press(SceneObject? top)
    {
        buttonDown = true;
        dragging = false;
        pointer.pressPosition = pointer.position;
        SetFocus(UiTree.FindHandler<IFocusHandler>(top));
        pressed = UiTree.FindHandler<IPressHandler>(top);
        clickTarget = UiTree.FindHandler<IClickHandler>(top);
        dragTarget = UiTree.FindHandler<IDragHandler>(top);
        pressed?.OnPointerPress(pointer);
    }

    private void Drag()
    {
        if (dragTarget is null || !UiTree.IsLive(dragTarget))
        {
            return;
        }

        if (!dragging)
        {
            if ((pointer.position - pointer.pressPosition).magnitude < dragThreshold)
            {
                return;
            }

            dragging = true;
            if (clickTarget is not null && !ReferenceEquals(((Component)clickTarget).sceneObject, ((Component)dragTarget).sceneObject))
            {
                // The drag belongs to something else (a scroll view under a button): no click, and the press ends.
                clickTarget = null;
                if (pressed is not null && !ReferenceEquals(pressed, dragTarget))
                {
                    if (UiTree.IsLive(pressed))
                    {
                        pressed.OnPointerRelease(pointer);
                    }

                    pressed = null;
                }
            }
            dragTarget.OnBeginDrag(pointer);
        }
        if (pointer.delta != Vector2.zero)
        {
            dragTarget.OnDrag(pointer);
        }
    }

    private void Release(SceneObject? top)
    {
        buttonDown = false;
        if (pressed is not null && UiTree.IsLive(pressed))
        {
            pressed.OnPointerRelease(pointer);
        }

        if (clickTarget is Component c && UiTree.IsLive(clickTarget) && UiTree.IsSelfOrAncestor(c.sceneObject, top))
        {
            clickTarget.OnPointerClick(pointer);
        }

        if (dragging && dragTarget is not null && UiTree.IsLive(dragTarget))
        {
            dragTarget.OnEndDrag(pointer);
        }

        pressed = null;
        clickTarget = null;
        dragTarget = null;
        dragging = false;
    }

    private void MoveFocus(int step)
    {
        var fields = World.Current.FindAll<InputField>().Where(f => f.IsActiveAndEnabled && f.interactable).ToList();
        if (fields.Count == 0)
        {
            return;
        }

        int at = focused is InputField f ? fields.IndexOf(f) : -1;
        int next = at < 0 ? (step > 0 ? 0 : fields.Count - 1) : ((at + step) % fields.Count + fields.Count) % fields.Count;
        SetFocus(fields[next]);
    }
}
