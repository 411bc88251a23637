using Kx.Engine.Maths;

namespace Kx.Engine.Platform;

public enum InputEventKind
{
    /// <summary>A key went down (a new press; the platform's key repeat is not one).</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
    /// <summary>A character was typed.</summary>
    Character,
    /// <summary>A pointer button went down.</summary>
    PointerDown,
    /// <summary>A pointer button went up.</summary>
    PointerUp,
}

/// <summary>
/// One change of the keyboard or the pointer between two frames, as listed by <see cref="Input.Events"/>.
/// <see cref="Key"/> is set for key events, <see cref="Character"/> for typed characters, <see cref="Button"/> and
/// <see cref="Position"/> (screen pixels, y downwards, where the pointer was at that moment) for pointer events.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, char Character, PointerButton Button, Vector2 Position)
{
    public bool IsKeyDown(Key key) => Kind == InputEventKind.KeyDown && Key == key;
    public bool IsPointerDown(PointerButton button) => Kind == InputEventKind.PointerDown && Button == button;
    public bool IsPointerUp(PointerButton button) => Kind == InputEventKind.PointerUp && Button == button;
}
