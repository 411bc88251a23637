using System.Text;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Ui;

public enum InputContentType
{
    /// <summary>Any characters.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus sign.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text box. Pressing it takes keyboard focus and puts the caret under the pointer; dragging selects.
/// While focused: typed characters insert (filtered by <see cref="contentType"/>, cut at <see cref="characterLimit"/>),
/// Backspace/Delete erase, Left/Right/Home/End move the caret (with Shift they extend the selection), Ctrl+A selects
/// all, Ctrl+C/X/V copy, cut and paste through the clipboard. Return, or the field losing focus (a press elsewhere,
/// Tab), ends the edit: <see cref="onEndEdit"/> fires with the text. <see cref="onValueChanged"/> fires on every
/// change. The text is shown by <see cref="textComponent"/> (never wrapped; shifted left to keep the caret in view),
/// and <see cref="placeholder"/> while the text is empty. Held Backspace, Delete and arrows repeat after 0.45 s.
/// </summary>
public sealed class InputField : Control, IFocusHandler, IDragHandler, IArrangesChildren, IPaintsOverChildren
{
    private const double RepeatDelay = 0.45, RepeatInterval = 0.035;

    private string value = "";
    private int caret, anchor;
    private Key repeatKey;
    private double repeatIn, blinkStart;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; }
    public Color caretColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public Color selectionColor { get; set; } = new(0.55f, 0.72f, 1f, 0.6f);
    /// <summary>Caret blinks per second; 0 = steady.</summary>
    public float caretBlinkRate { get; set; } = 1f;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth { get; set; } = 2f;
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>The text; setting it keeps what the content type and limit allow and raises onValueChanged when it changes.</summary>
    public string text
    {
        get => value;
        set => Replace(Accept(value ?? "", 0, int.MaxValue), Created);
    }

    public bool isFocused { get; private set; }

    /// <summary>Caret index in the text (0 … length).</summary>
    public int caretPosition { get => caret; set { caret = Math.Clamp(value, 0, this.value.Length); anchor = caret; } }

    /// <summary>Selected range [start, end) of the text; empty when start == end.</summary>
    public (int Start, int End) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    public string SelectedText { get { var (s, e) = Selection; return value[s..e]; } }

    public void SetTextWithoutNotify(string t) => Replace(Accept(t ?? "", 0, int.MaxValue), notify: false);

    /// <summary>
    /// Sets the text as typing it and leaving the field would: the text changes (onValueChanged when it differs),
    /// then the edit ends (onEndEdit with the final text, and focus goes if the field had it).
    /// </summary>
    public void SubmitText(string t)
    {
        text = t;
        if (isFocused)
        {
            DeactivateInputField();
            if (!isFocused)
            {
                return;
            }
        }

        onEndEdit.Invoke(value);
    }

    public void SelectAll() { anchor = 0; caret = value.Length; }

    /// <summary>Takes keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.Ensure().SetFocus(this);

    /// <summary>Gives up keyboard focus (ending the edit).</summary>
    public void DeactivateInputField()
    {
        if (isFocused)
        {
            EventSystem.CurrentOrNull?.SetFocus(null);
        }
    }

    private void Replace(string t, bool notify)
    {
        if (t == value)
        {
            return;
        }

        value = t;
        caret = Math.Min(caret, t.Length);
        anchor = Math.Min(anchor, t.Length);
        if (notify)
        {
            onValueChanged.Invoke(t);
        }
    }

    /// <summary>The part of s that may go into the text at index, given the rest of the text.</summary>
    private string Accept(string s, int index, int room)
    {
        var sb = new StringBuilder(s.Length);
        bool hasPoint = contentType == InputContentType.DecimalNumber && value.Contains('.');
        bool hasMinus = value.Contains('-');
        foreach (var ch in s)
        {
            if (sb.Length >= room)
            {
                break;
            }

            if (char.IsControl(ch))
            {
                continue;
            }

            int at = index + sb.Length;
            bool ok = contentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !hasMinus),
                InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !hasMinus) || (ch == '.' && !hasPoint),
                _ => true,
            };
            if (!ok)
            {
                continue;
            }

            if (ch == '.')
            {
                hasPoint = true;
            }

            if (ch == '-')
            {
                hasMinus = true;
            }

            sb.Append(ch);
        }
        var r = sb.ToString();
        return characterLimit > 0 && r.Length > characterLimit ? r[..characterLimit] : r;
    }

    private void Insert(string s)
    {
        var (start, end) = Selection;
        var rest = value[..start] + value[end..];
        int room = characterLimit > 0 ? Math.Max(0, characterLimit - rest.Length) : int.MaxValue;
        string before = value;
        value = rest; // filtering looks at the text without the replaced selection
        var add = Accept(s, start, room);
        value = before;
        if (add.Length == 0 && start == end)
        {
            return;
        }

        caret = anchor = start + add.Length;
        Replace(rest[..start] + add + rest[start..], notify: true);
    }

    // ---- focus and keys ------------------------------------------------------------------------------------

    public void OnFocus()
    {
        if (!IsInteractable) { EventSystem.CurrentOrNull?.SetFocus(null); return; }
        isFocused = true;
        caret = anchor = value.Length;
        blinkStart = World.Current.Clock.UnscaledTime;
    }

    public void OnBlur()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        anchor = caret;
        onEndEdit.Invoke(value);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void OnKeys(Input input)
    {
        if (!isFocused)
        {
            return;
        }

        bool ctrl = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl);
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        // Keys and characters in the order they were typed, so "ab", Backspace, "c" within one frame leaves "ac";
        // characters in a row go in at once (one value change).
        typedRun.Clear();
        foreach (var e in input.Events)
        {
            if (e.Kind == InputEventKind.Character)
            {
                if (!ctrl)
                {
                    typedRun.Append(e.Character);
                }
            }
            else if (e.Kind == InputEventKind.KeyDown)
            {
                InsertTypedRun();
                if (!isFocused || !KeyPressed(e.Key, ctrl, shift))
                {
                    return;
                }
            }
        }

        InsertTypedRun();
        if (repeatKey != Key.None && input.KeyHeld(repeatKey) && !input.KeyDown(repeatKey))
        {
            repeatIn -= World.Current.Clock.UnscaledDeltaTime;
            for (int guard = 0; repeatIn <= 0 && guard < 10; guard++) { Edit(repeatKey, shift); repeatIn += RepeatInterval; }
        }
        else if (repeatKey != Key.None && !input.KeyHeld(repeatKey))
        {
            repeatKey = Key.None;
        }
    }

    private readonly StringBuilder typedRun = new();

    private void InsertTypedRun()
    {
        if (typedRun.Length > 0 && isFocused)
        {
            Insert(typedRun.ToString());
        }

        typedRun.Clear();
    }

    /// <summary>Acts on one key press; false when it ended the edit.</summary>
    private bool KeyPressed(Key key, bool ctrl, bool shift)
    {
        if (ctrl)
        {
            switch (key)
            {
                case Key.A:
                    SelectAll();
                    break;
                case Key.C when caret != anchor:
                    World.Current.Backend.ClipboardText = SelectedText;
                    break;
                case Key.X when caret != anchor:
                    World.Current.Backend.ClipboardText = SelectedText;
                    Insert("");
                    break;
                case Key.V:
                    Insert(World.Current.Backend.ClipboardText);
                    break;
            }
        }

        switch (key)
        {
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(value.Length, shift);
                break;
            case Key.Backspace or Key.Delete or Key.Left or Key.Right:
                repeatKey = key;
                repeatIn = RepeatDelay;
                Edit(key, shift);
                break;
            case Key.Return:
                DeactivateInputField();
                return false;
        }

        return true;
    }

    private void Edit(Key k, bool shift)
    {
        blinkStart = World.Current.Clock.UnscaledTime;
        switch (k)
        {
            case Key.Backspace:
                if (caret == anchor && caret > 0)
                {
                    anchor = caret - 1;
                }

                Insert("");
                break;
            case Key.Delete:
                if (caret == anchor && caret < value.Length)
                {
                    anchor = caret + 1;
                }

                Insert("");
                break;
            case Key.Left:
                if (!shift && caret != anchor)
                {
                    MoveCaret(Selection.Start, false);
                }
                else
                {
                    MoveCaret(caret - 1, shift);
                }

                break;
            case Key.Right:
                if (!shift && caret != anchor)
                {
                    MoveCaret(Selection.End, false);
                }
                else
                {
                    MoveCaret(caret + 1, shift);
                }

                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extend)
        {
            anchor = caret;
        }
    }

    // ---- pointer ---------------------------------------------------------------------------------------------

    public override void OnPointerPress(PointerInfo pointer)
    {
        base.OnPointerPress(pointer);
        if (!isFocused)
        {
            return;
        }

        var input = World.Current.Input;
        MoveCaret(IndexAt(pointer.position), input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift));
    }

    public void OnBeginDrag(PointerInfo pointer) { }
    public void OnDrag(PointerInfo pointer)
    {
        if (isFocused)
        {
            MoveCaret(IndexAt(pointer.position), extend: true);
        }
    }
    public void OnEndDrag(PointerInfo pointer) { }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (textComponent is null)
        {
            return value.Length;
        }

        var canvas = UiTree.LayerOf(sceneObject);
        float x = (canvas?.ScreenToCanvas(screen) ?? screen).x;
        var r = UiTree.RectOf(textComponent.sceneObject);
        float best = float.MaxValue;
        int at = 0;
        for (int i = 0; i <= value.Length; i++)
        {
            float d = MathF.Abs(CaretX(r, i) - x);
            if (d < best) { best = d; at = i; }
        }
        return at;
    }

    private float CaretX(Rect textRect, int index)
    {
        var t = textComponent!;
        var origin = t.LineOrigin(textRect, 0, 1, t.Measure(value).x);
        return origin.x + (index == 0 ? 0 : t.Measure(value[..index]).x);
    }

    // ---- layout and drawing ----------------------------------------------------------------------------------

    void IArrangesChildren.Arrange(Rect rect)
    {
        if (placeholder is not null && !placeholder.IsGone && placeholder.Enabled != (value.Length == 0))
        {
            placeholder.Enabled = value.Length == 0;
        }

        if (textComponent is null)
        {
            return;
        }

        textComponent.text = value;
        textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Keep the caret inside the text's rect by shifting the line left.
        var r = UiTree.RectWithin(textComponent.sceneObject, transform, rect);
        float shift = textComponent.ScrollX;
        textComponent.ScrollX = 0;
        float cx = CaretX(r, caret);
        if (cx - shift > r.xMax - caretWidth)
        {
            shift = cx - r.xMax + caretWidth;
        }

        if (cx - shift < r.x)
        {
            shift = cx - r.x;
        }

        textComponent.ScrollX = MathF.Max(0, shift);
    }

    void IPaintsOverChildren.PaintOverChildren(IGraphics g, Rect rect)
    {
        if (!isFocused || textComponent is null)
        {
            return;
        }

        var r = UiTree.RectWithin(textComponent.sceneObject, transform, rect);
        float h = textComponent.fontSize;
        float top = textComponent.LineOrigin(r, 0, 1, 0).y;
        g.PushClip(rect);
        var (s, e) = Selection;
        if (s != e)
        {
            float x0 = CaretX(r, s), x1 = CaretX(r, e);
            g.FillRect(new Rect(x0, top, x1 - x0, h), selectionColor);
        }
        double t = World.Current.Clock.UnscaledTime - blinkStart;
        if (caretBlinkRate <= 0 || (t * caretBlinkRate * 2) % 2 < 1)
        {
            g.FillRect(new Rect(CaretX(r, caret) - caretWidth / 2, top, caretWidth, h), caretColor);
        }

        g.PopClip();
    }
}
