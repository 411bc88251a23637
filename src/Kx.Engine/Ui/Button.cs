namespace Kx.Engine.Ui;

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Control, IClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerInfo pointer)
    {
        if (IsInteractable)
        {
            onClick.Invoke();
        }
    }
}
