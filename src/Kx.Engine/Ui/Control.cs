using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>
/// Base of the widgets the user works with (button, toggle, dropdown, input field, scrollbar): whether it is
/// <see cref="interactable"/>, and the tint of its <see cref="targetGraphic"/> for each state — normal, hovered,
/// pressed, disabled — applied every frame in late update. The target graphic defaults to the first graphic on the
/// same object.
/// </summary>
public abstract class Control : Behaviour, IHoverHandler, IPressHandler
{
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; private set; }
    /// <summary>The left button went down on the control and has not come up yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    /// <summary>The tint for the current state.</summary>
    public Color StateColor => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    protected internal override void OnCreate() => targetGraphic ??= Get<Graphic>();

    protected internal override void OnLateUpdate()
    {
        if (targetGraphic is not null)
        {
            targetGraphic.StateTint = StateColor;
        }
    }

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        if (targetGraphic is not null)
        {
            targetGraphic.StateTint = Color.white;
        }
    }

    public virtual void OnPointerEnter(PointerInfo pointer) => IsHovered = true;
    public virtual void OnPointerExit(PointerInfo pointer) => IsHovered = false;
    public virtual void OnPointerPress(PointerInfo pointer)
    {
        if (interactable)
        {
            IsPressed = true;
        }
    }
    public virtual void OnPointerRelease(PointerInfo pointer) => IsPressed = false;
}
