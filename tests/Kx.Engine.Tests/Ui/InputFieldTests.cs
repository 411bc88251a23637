/*
 * Checks text editing as a user would do it: focus by click, then typing, keys, selection,
 * clipboard and the end of an edit. Focus comes first in nearly every test, since typed input goes
 * to the focused field. The world's own Click, Type and Tap helpers need no step after them here,
 * while events queued directly on the backend wait for an explicit one; this lets a test put
 * several inputs into one frame. Results are read from the field's text, its focus and the events
 * it raised.
 */
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class InputFieldTests
{
    // The field sits at (100, 100), 300×40, with a text child filling it.
    private static InputField Make(InputContentType type = InputContentType.Standard, int limit = 0, float y = 100)
    {
        var canvas = UiWorld.Canvas();
        var o = UiWorld.Element(canvas, "Field", 100, y, 300, 40);
        o.Add<Image>();
        var text = UiWorld.Element(o.transform, "Text", 0, 0, 300, 40).Add<Text>();
        // The text fills the field, so with raycasts off a press lands on the image and the field
        // itself. A limit of 0, the default here, leaves typing unlimited.
        text.raycastTarget = false;
        InputField f;
        using (World.Current.BeginBuild())
        {
            f = o.Add<InputField>();
            f.textComponent = text;
            f.contentType = type;
            f.characterLimit = limit;
        }
        return f;
    }

    /// <summary>
    /// Hits a field at the default y of 100, which ends at y = 140; a field made at y = 200 is not
    /// touched.
    /// </summary>
    private static readonly Vector2 Inside = new(200, 120);

    [Fact]
    public void Click_takes_focus()
    {
        using var w = new UiWorld();
        var f = Make();

        w.Click(Inside);

        Assert.True(f.isFocused);
    }

    [Fact]
    public void Typing_reports_each_change()
    {
        using var w = new UiWorld();
        var f = Make();
        var seen = new List<string>();
        f.onValueChanged.AddListener(seen.Add);
        w.Click(Inside);

        w.Type("ab");
        w.Type("c");

        // One report per batch of characters, carrying the whole text: "ab" arrives once, not as
        // "a" and then "ab".
        Assert.Equal(["ab", "abc"], seen);
    }

    [Fact]
    public void Return_ends_the_edit()
    {
        using var w = new UiWorld();
        var f = Make();
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        w.Click(Inside);
        w.Type("hero");

        w.Tap(Key.Return);

        Assert.Equal("ended [hero], focused False", $"ended [{string.Join(",", ended)}], focused {f.isFocused}");
    }

    [Fact]
    public void Keys_and_characters_typed_within_one_frame_edit_in_the_order_typed()
    {
        using var w = new UiWorld();
        var f = Make();
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        w.Click(Inside);

        // Everything is queued for one step. Backspace turns "ab" into "a", "c" makes it "ac",
        // Return ends the edit, and "d" comes too late because the field has lost focus. Handling
        // all characters before all keys would give a different text.
        w.Backend.Type("ab");
        w.Backend.TapKeyWithinFrame(Key.Backspace);
        w.Backend.Type("c");
        w.Backend.TapKeyWithinFrame(Key.Return);
        w.Backend.Type("d");
        w.World.Step();

        Assert.Equal("ended [ac], text ac, focused False", $"ended [{string.Join(",", ended)}], text {f.text}, focused {f.isFocused}");
    }

    [Fact]
    public void Click_elsewhere_ends_the_edit()
    {
        using var w = new UiWorld();
        var f = Make();
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        w.Click(Inside);
        w.Type("hero");

        // Nothing lies at this point, so losing focus alone must end the edit and report the text.
        w.Click(new Vector2(900, 600));

        Assert.Equal(["hero"], ended);
    }

    /// <summary>
    /// Characters are judged by their place as well as their kind. In "-1a2-" the letter and the
    /// second minus are dropped, as a minus is accepted only at the start; in "3.1.4x" the second
    /// point goes and the digits after it stay.
    /// </summary>
    [Theory]
    // expected text, content type, typed characters
    [InlineData("Héros 1.5", InputContentType.Standard, "Héros 1.5")]
    [InlineData("-12", InputContentType.IntegerNumber, "-1a2-")]
    [InlineData("3.14", InputContentType.DecimalNumber, "3.1.4x")]
    [InlineData("-0.5", InputContentType.DecimalNumber, "-0.5")]
    public void Content_type_filters_typed_characters(string expected, InputContentType type, string typed)
    {
        using var w = new UiWorld();
        var f = Make(type);
        w.Click(Inside);

        w.Type(typed);

        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Character_limit_cuts_typing()
    {
        using var w = new UiWorld();
        var f = Make(limit: 4);
        w.Click(Inside);

        // The surplus is cut and the first four characters are kept, instead of the whole input
        // being refused.
        w.Type("abcdef");

        Assert.Equal("abcd", f.text);
    }

    [Fact]
    public void Backspace_erases_the_character_before_the_caret()
    {
        using var w = new UiWorld();
        var f = Make();
        w.Click(Inside);
        w.Type("abc");

        w.Tap(Key.Backspace);

        Assert.Equal("ab", f.text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        using var w = new UiWorld();
        var f = Make();
        w.Click(Inside);
        w.Type("abcd");
        // Shift is held across both taps, so the caret moves left twice from the end while the
        // anchor stays, selecting "cd". It is released before typing, and "X" then replaces those
        // two characters.
        w.Backend.PressKey(Key.LeftShift);
        w.Tap(Key.Left);
        w.Tap(Key.Left);
        w.Backend.ReleaseKey(Key.LeftShift);

        w.Type("X");

        Assert.Equal("abX", f.text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard()
    {
        using var w = new UiWorld();
        var f = Make();
        w.Click(Inside);
        w.Type("hi");
        w.Backend.PressKey(Key.LeftControl);
        w.Tap(Key.A);
        w.Tap(Key.C);
        w.Backend.ReleaseKey(Key.LeftControl);
        // Select-all leaves "hi" selected. End, pressed with Control up, drops the selection and
        // puts the caret last, so the paste appends; otherwise it would replace the text and leave
        // just "hi".
        w.Tap(Key.End);
        w.Backend.PressKey(Key.LeftControl);

        w.Tap(Key.V);

        Assert.Equal("clipboard hi, text hihi", $"clipboard {w.Backend.ClipboardText}, text {f.text}");
    }

    [Fact]
    public void Drag_selects_text()
    {
        using var w = new UiWorld();
        var f = Make();
        w.Click(Inside);
        w.Type("abcdef");
        // Headless text is 0.5 em (12 units at size 24) a character, starting at the field's left edge x = 100.
        w.Backend.PointerDown(new Vector2(100 + 12, 120));
        w.World.Step();
        // The press at 12 units sets the caret after one character, and the drag to 48 units moves
        // it after the fourth, which selects characters 2 to 4. Each event gets its own step, so
        // the move is seen as a drag.
        w.Backend.MovePointer(new Vector2(100 + 48, 120));
        w.World.Step();
        w.Backend.PointerUp(new Vector2(100 + 48, 120));
        w.World.Step();

        Assert.Equal("bcd", f.SelectedText);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field()
    {
        using var w = new UiWorld();
        var first = Make();
        // On its own canvas, lower down and created later, so position and creation order both
        // make it the next field.
        var second = Make(y: 200);
        w.Click(Inside);

        w.Tap(Key.Tab);

        Assert.Equal("first False, second True", $"first {first.isFocused}, second {second.isFocused}");
    }
}
