/*
 * Drives a world over a headless backend and checks what one step makes of the input queued since
 * the step before. A test queues presses, releases, characters or clicks on the backend, calls
 * world.Step() to fold them into a frame, then reads that frame through Input as text from
 * KeyStates, ButtonStates or Events. A frame must be read before the next step, which replaces it.
 * The Raylib test needs no step: it hands key and character queues straight to
 * RaylibKeys.InTypingOrder and checks the merged order.
 */
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Maths;
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

/// <summary>What arrives between two frames: every press, release and character, folded into states and kept in order.</summary>
public sealed class InputFrameTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly World world;

    /// <summary>
    /// The world is built here because a field initializer may not read another instance field, and
    /// it needs the backend.
    /// </summary>
    public InputFrameTests() => world = new World(backend);

    private Input Input => world.Input;

    private string KeyStates(Key key) => $"down {Input.KeyDown(key)}, held {Input.KeyHeld(key)}, up {Input.KeyUp(key)}";

    private string ButtonStates() => $"down {Input.PointerDown()}, held {Input.PointerHeld()}, up {Input.PointerUp()}";

    /// <summary>
    /// Renders the frame's events as one line, so a single comparison checks kind, order and
    /// payload together; no events give an empty string. The last arm prints whatever the others
    /// don't match as a pointer release, so a new event kind needs an arm of its own.
    /// </summary>
    private string Events() => string.Join(" ", Input.Events.Select(e => e.Kind switch
    {
        InputEventKind.Character => "'" + e.Character + "'",
        InputEventKind.KeyDown => e.Key + "↓",
        InputEventKind.KeyUp => e.Key + "↑",
        InputEventKind.PointerDown => e.Button + "↓" + e.Position,
        _ => e.Button + "↑" + e.Position,
    }));

    [Fact]
    public void A_key_tapped_within_one_frame_is_down_and_held_there_and_up_in_the_next()
    {
        // Press and release both come before the first step, so sampling the key at that step
        // would miss the tap. The up state is put off by one frame instead.
        backend.TapKeyWithinFrame(Key.Space);

        world.Step();
        var tapFrame = KeyStates(Key.Space);
        world.Step();
        var nextFrame = KeyStates(Key.Space);
        world.Step();

        Assert.Equal(("down True, held True, up False", "down False, held False, up True", "down False, held False, up False"),
            (tapFrame, nextFrame, KeyStates(Key.Space)));
    }

    [Fact]
    public void A_click_within_one_frame_is_down_and_held_there_and_up_in_the_next()
    {
        backend.ClickWithinFrame(new Vector2(10, 20));

        world.Step();
        var clickFrame = ButtonStates();
        world.Step();

        Assert.Equal(("down True, held True, up False", "down False, held False, up True"), (clickFrame, ButtonStates()));
    }

    [Fact]
    public void A_key_pressed_again_within_the_frame_of_its_tap_stays_held()
    {
        backend.TapKeyWithinFrame(Key.A);
        // The queue is now press, release, press. The key ends down, so the tap's release must not
        // surface as up in the second frame.
        backend.PressKey(Key.A);

        world.Step();
        var frame = KeyStates(Key.A);
        world.Step();

        Assert.Equal(("down True, held True, up False", "down False, held True, up False"), (frame, KeyStates(Key.A)));
    }

    [Fact]
    public void A_held_key_released_and_pressed_again_within_one_frame_is_up_and_down_there()
    {
        backend.PressKey(Key.A);
        // This step uses up the first press. The next frame starts with A already held, so its
        // release counts as up at once, unlike the release of a tap.
        world.Step();
        backend.ReleaseKey(Key.A);
        backend.PressKey(Key.A);

        world.Step();

        Assert.Equal("down True, held True, up True", KeyStates(Key.A));
    }

    [Fact]
    public void The_frame_lists_keys_characters_and_clicks_in_the_order_they_came()
    {
        backend.Type("ab");
        backend.TapKeyWithinFrame(Key.Return);
        backend.Type("c");
        backend.ClickWithinFrame(new Vector2(5, 6));
        backend.ClickWithinFrame(new Vector2(7, 8));

        world.Step();

        Assert.Equal("'a' 'b' Return↓ Return↑ 'c' Left↓(5, 6) Left↑(5, 6) Left↓(7, 8) Left↑(7, 8)", Events());
        Assert.Equal("abc", Input.TypedText);
    }

    [Fact]
    public void The_next_frame_lists_only_what_came_after_the_last_one()
    {
        backend.TapKeyWithinFrame(Key.Return);
        // Uses up the tap. Its up state still shows in the next frame, but both of its events were
        // listed in this one, so the next list is empty.
        world.Step();

        world.Step();

        Assert.Equal("", Events());
    }

    // Raylib's key numbers (GLFW's) by name, for the table below.
    private static readonly Dictionary<string, int> RaylibKey = new()
    {
        ["A"] = 65,
        ["B"] = 66,
        ["C"] = 67,
        ["E"] = 69,
        ["H"] = 72,
        ["V"] = 86,
        ["One"] = 49,
        ["Space"] = 32,
        ["Enter"] = 257,
        ["Backspace"] = 259,
        ["KpAdd"] = 334,
        ["KpEnter"] = 335,
        ["LeftShift"] = 340,
        ["LeftControl"] = 341,
        ["RightAlt"] = 346,
    };

    /// <summary>
    /// In the first row Enter claims no character, so 'c' waits for C. In the third row a command
    /// key is already held: neither V nor A claims 'x', and it lands at the end.
    /// </summary>
    [Theory]
    // expected order, Raylib keys pressed (in queue order), characters typed, Ctrl or Alt held before
    [InlineData("A 'a' B 'b' Enter C 'c' Enter", "A B Enter C Enter", "abc", false)]
    [InlineData("LeftShift One '!' Backspace", "LeftShift One Backspace", "!", false)]
    // Ctrl and left Alt type nothing, from the frame before or from their press in the queue on; AltGr types.
    [InlineData("V A 'x'", "V A", "x", true)]
    [InlineData("H 'h' LeftControl V", "H LeftControl V", "h", false)]
    [InlineData("RightAlt E '€' Enter", "RightAlt E Enter", "€", false)]
    // Characters no key accounts for (an input method's) come last.
    [InlineData("Enter 'é' 'è'", "Enter", "éè", false)]
    [InlineData("KpAdd '+' KpEnter Space ' '", "KpAdd KpEnter Space", "+ ", false)]
    public void Raylib_key_and_character_queues_merge_in_typing_order(string expected, string keys, string typed, bool commandHeld)
    {
        var order = new List<(bool IsKey, int Value)>();
        // Turns the table round to print key numbers as names. Each number may stand in the table
        // once, or ToDictionary throws.
        var names = RaylibKey.ToDictionary(p => p.Value, p => p.Key);

        RaylibKeys.InTypingOrder(keys.Split(' ').Select(k => RaylibKey[k]).ToList(), typed.Select(c => (int)c).ToList(), commandHeld,
            order);

        Assert.Equal(expected, string.Join(" ", order.Select(o => o.IsKey ? names[o.Value] : "'" + (char)o.Value + "'")));
    }

    public void Dispose() => world.Dispose();
}
