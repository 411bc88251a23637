using System.Text;
using Kx.Engine.Maths;

namespace Kx.Engine.Platform;

/// <summary>
/// Keyboard and pointer of the current frame, filled by the backend's poll with everything that happened since the
/// previous one. <see cref="Events"/> lists the presses, releases and typed characters in the order they happened;
/// the state queries fold them. "Down" and "up" are true only in the frame the change happened, "held" while
/// pressed. A press released again before the frame it arrived in (a quick click or tap) is down and held in that
/// frame and up in the next one, so code that only looks at states sees an ordinary short press; a key pressed twice
/// in one frame is down once there, and <see cref="Events"/> has both presses. Pointer positions are screen pixels,
/// y downwards.
/// </summary>
public sealed class Input
{
    /// <summary>Most events kept for one frame; a frame with more drops the rest (the states still follow).</summary>
    public const int EventLimit = 1024;

    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly HashSet<Key> releaseNext = new();
    private readonly bool[] buttonHeld = new bool[3];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonUp = new bool[3];
    private readonly bool[] buttonReleaseNext = new bool[3];
    private readonly StringBuilder typed = new();
    private readonly List<InputEvent> events = new();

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

    /// <summary>
    /// This frame's key presses and releases, typed characters and pointer presses and releases, oldest first (at most
    /// <see cref="EventLimit"/>). Text editing goes through these, so "ab", Return, "c" typed within one frame is
    /// two lines and not "abc" and one Return.
    /// </summary>
    [NotForScripts]
    public IReadOnlyList<InputEvent> Events => events;

    internal void BeginFrame()
    {
        down.Clear();
        up.Clear();
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        WheelDelta = 0;
        PointerDelta = default;
        typed.Clear();
        events.Clear();
        // Releases of the previous frame's quick presses.
        foreach (var key in releaseNext)
        {
            held.Remove(key);
            up.Add(key);
        }

        releaseNext.Clear();
        for (int i = 0; i < buttonReleaseNext.Length; i++)
        {
            if (buttonReleaseNext[i])
            {
                buttonReleaseNext[i] = buttonHeld[i] = false;
                buttonUp[i] = true;
            }
        }
    }

    /// <summary>The key went down; nothing when it is held already.</summary>
    internal void PressKey(Key key)
    {
        if (releaseNext.Remove(key))
        {
            Add(new InputEvent(InputEventKind.KeyDown, key, '\0', default, PointerPosition)); // pressed again before its release showed
        }
        else if (held.Add(key))
        {
            down.Add(key);
            Add(new InputEvent(InputEventKind.KeyDown, key, '\0', default, PointerPosition));
        }
    }

    /// <summary>
    /// A new press the platform reports (not a repeat). When the key is held here still, its release in between went
    /// unseen (both arrived between two polls) and is added first.
    /// </summary>
    internal void PressKeyAgain(Key key)
    {
        if (held.Contains(key) && !releaseNext.Contains(key))
        {
            ReleaseKey(key);
        }

        PressKey(key);
    }

    /// <summary>The key went up; nothing when it is not held.</summary>
    internal void ReleaseKey(Key key)
    {
        if (!held.Contains(key) || releaseNext.Contains(key))
        {
            return;
        }

        Add(new InputEvent(InputEventKind.KeyUp, key, '\0', default, PointerPosition));
        if (down.Contains(key))
        {
            releaseNext.Add(key);
        }
        else
        {
            held.Remove(key);
            up.Add(key);
        }
    }

    internal void SetKey(Key key, bool pressed)
    {
        if (pressed)
        {
            PressKey(key);
        }
        else
        {
            ReleaseKey(key);
        }
    }

    /// <summary>The button went down at <paramref name="at"/>; nothing when it is held already.</summary>
    internal void PressButton(PointerButton b, Vector2 at)
    {
        int i = (int)b;
        if (buttonReleaseNext[i])
        {
            buttonReleaseNext[i] = false;
        }
        else if (!buttonHeld[i])
        {
            buttonHeld[i] = buttonDown[i] = true;
        }
        else
        {
            return;
        }

        Add(new InputEvent(InputEventKind.PointerDown, Key.None, '\0', b, at));
    }

    /// <summary>The button went up at <paramref name="at"/>; nothing when it is not held.</summary>
    internal void ReleaseButton(PointerButton b, Vector2 at)
    {
        int i = (int)b;
        if (!buttonHeld[i] || buttonReleaseNext[i])
        {
            return;
        }

        Add(new InputEvent(InputEventKind.PointerUp, Key.None, '\0', b, at));
        if (buttonDown[i])
        {
            buttonReleaseNext[i] = true;
        }
        else
        {
            buttonHeld[i] = false;
            buttonUp[i] = true;
        }
    }

    /// <summary>The button's state now, at the pointer's position.</summary>
    internal void SetButton(PointerButton b, bool pressed)
    {
        if (pressed)
        {
            PressButton(b, PointerPosition);
        }
        else
        {
            ReleaseButton(b, PointerPosition);
        }
    }

    internal void MovePointer(Vector2 p)
    {
        PointerDelta += p - PointerPosition;
        PointerPosition = p;
    }

    internal void AddWheel(float d) => WheelDelta += d;

    internal void AddTyped(char c)
    {
        typed.Append(c);
        Add(new InputEvent(InputEventKind.Character, Key.None, c, default, PointerPosition));
    }

    private void Add(InputEvent e)
    {
        if (events.Count < EventLimit)
        {
            events.Add(e);
        }
    }
}
