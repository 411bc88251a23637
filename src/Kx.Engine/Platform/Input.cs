using System.Text;
using Kx.Engine.Maths;

namespace Kx.Engine.Platform;

/// <summary>
/// Keyboard and pointer state of the current frame, filled by the backend's poll. "Down" and "up" are true only
/// in the frame the change happened; "held" while pressed. Pointer positions are screen pixels, y downwards.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly StringBuilder typed = new();

    public bool KeyDown(Key key) => down.Contains(key);
    public bool KeyUp(Key key) => up.Contains(key);
    public bool KeyHeld(Key key) => held.Contains(key);
    public bool AnyKeyDown => down.Count > 0;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown(PointerButton b = PointerButton.Left) => buttonDown[(int)b];
    public bool PointerUp(PointerButton b = PointerButton.Left) => buttonUp[(int)b];
    public bool PointerHeld(PointerButton b = PointerButton.Left) => buttonHeld[(int)b];
    /// <summary>Wheel movement this frame; positive = away from the user (scroll up).</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    internal void BeginFrame()
    {
        down.Clear();
        up.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        WheelDelta = 0;
        PointerDelta = default;
        typed.Clear();
    }

    internal void SetKey(Key key, bool pressed)
    {
        if (pressed)
        {
            if (held.Add(key))
            {
                down.Add(key);
            }
        }
        else if (held.Remove(key))
        {
            up.Add(key);
        }
    }

    internal void SetButton(PointerButton b, bool pressed)
    {
        int i = (int)b;
        if (pressed && !buttonHeld[i])
        {
            buttonDown[i] = true;
        }

        if (!pressed && buttonHeld[i])
        {
            buttonUp[i] = true;
        }

        buttonHeld[i] = pressed;
    }

    internal void MovePointer(Vector2 p)
    {
        PointerDelta += p - PointerPosition;
        PointerPosition = p;
    }

    internal void AddWheel(float d) => WheelDelta += d;
    internal void AddTyped(char c) => typed.Append(c);
}
