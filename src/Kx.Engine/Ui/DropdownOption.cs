using Kx.Engine.Rendering;

namespace Kx.Engine.Ui;

/// <summary>One entry of a <see cref="Dropdown"/>: a text and an optional picture. In files: { "text": "Fire", "image":
/// "sprites/ui/fire.png" }.</summary>
public sealed class DropdownOption
{
    public string text = "";
    public Sprite? image;

    public DropdownOption() { }
    public DropdownOption(string text, Sprite? image = null) { this.text = text; this.image = image; }
}
