namespace Kx.Engine.Ui;

/// <summary>
/// An on/off control. A click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) is shown only when on.
/// In a <see cref="ToggleGroup"/> at most one toggle is on: turning one on turns the others off, and clicking the
/// one that is on keeps it on unless the group allows switching off. <see cref="onValueChanged"/> fires on every
/// change, from a click or from code.
/// </summary>
public sealed class Toggle : Control, IClickHandler
{
    private bool on = true;
    private ToggleGroup? toggleGroup;

    public UiEvent<bool> onValueChanged { get; } = new();
    /// <summary>Shown when on, hidden when off.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup = value;
            if (Created && on)
            {
                value?.TurnOffOthers(this);
            }
        }
    }

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value)
            {
                return;
            }

            on = value;
            if (!Created)
            {
                return; // set from a file: applied when the toggle is created
            }

            ShowGraphic();
            if (on)
            {
                toggleGroup?.TurnOffOthers(this);
            }

            onValueChanged.Invoke(on);
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/> (groups are not told either).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        ShowGraphic();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowGraphic();
        if (on)
        {
            toggleGroup?.TurnOffOthers(this);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsGone)
        {
            graphic.Enabled = on;
        }
    }

    public void OnPointerClick(PointerInfo pointer)
    {
        if (!IsInteractable)
        {
            return;
        }

        if (on && toggleGroup is { allowSwitchOff: false })
        {
            return;
        }

        isOn = !on;
    }
}
