using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>Keeps at most one of its toggles on (the toggles name the group in their <see cref="Toggle.group"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>Whether clicking the toggle that is on turns it off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    /// <summary>The toggles of this group that are on.</summary>
    public Toggle[] ActiveToggles() => World.Current.FindAll<Toggle>(includeInactive: true).Where(t => t.group == this && t.isOn).ToArray();

    internal void TurnOffOthers(Toggle keep)
    {
        foreach (var t in World.Current.FindAll<Toggle>(includeInactive: true))
        {
            if (t != keep && t.group == this)
            {
                t.isOn = false;
            }
        }
    }
}
