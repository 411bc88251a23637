/*
 * Checks how pointer input becomes button clicks: which element receives it, when a press and
 * release count as a click, and what cancels one. Tests queue pointer events on the headless
 * backend and nothing is dispatched until the world steps, so the number of steps between events
 * decides whether they share a frame. Each listener appends to a list, which shows both missing
 * and repeated clicks.
 */
using Kx.Engine.Maths;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class ClickDispatchTests
{
    /// <summary>
    /// The button covers x 100–300 and y 100–150, and its label fills it, so a click at (150, 120)
    /// lands on the text and has to find its way up to the button. A world must exist before this
    /// is called.
    /// </summary>
    private static (Button Button, List<string> Clicks) ButtonWithLabel(string name = "Button")
    {
        var canvas = UiWorld.Canvas();
        var b = UiWorld.Element(canvas, name, 100, 100, 200, 50);
        b.Add<Image>();
        var button = b.Add<Button>();
        UiWorld.Element(b.transform, "Label", 0, 0, 200, 50).Add<Text>().text = "OK";
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void Click_on_a_child_text_clicks_the_button_above_it()
    {
        using var w = new UiWorld();
        var (_, clicks) = ButtonWithLabel();

        w.Click(new Vector2(150, 120));

        Assert.Equal(["Button"], clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_click_pressed_and_released_within_one_frame_clicks_in_that_frame(int clicks)
    {
        using var w = new UiWorld();
        var (_, seen) = ButtonWithLabel();
        for (int i = 0; i < clicks; i++)
        {
            // All presses and releases are queued before the single step, so two clicks must give
            // two events, not one merged change of state.
            w.Backend.ClickWithinFrame(new Vector2(150, 120));
        }

        w.World.Step();

        Assert.Equal(Enumerable.Repeat("Button", clicks), seen);
    }

    [Fact]
    public void A_click_within_one_frame_is_at_its_own_place_not_where_the_pointer_went_after()
    {
        using var w = new UiWorld();
        var (_, seen) = ButtonWithLabel();

        w.Backend.ClickWithinFrame(new Vector2(150, 120));
        // By the time the step runs the pointer is already far from the button, so the click must
        // use the position recorded with its own events.
        w.Backend.MovePointer(new Vector2(900, 600));
        w.World.Step();

        Assert.Equal(["Button"], seen);
    }

    [Fact]
    public void Release_outside_the_button_is_no_click()
    {
        using var w = new UiWorld();
        var (_, clicks) = ButtonWithLabel();

        // Press and release fall in separate frames; the press does hit the button, so only the
        // place of the release can stop the click.
        w.Backend.PointerDown(new Vector2(150, 120));
        w.World.Step();
        w.Backend.PointerUp(new Vector2(600, 600));
        w.World.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Button_that_is_not_interactable_ignores_clicks()
    {
        using var w = new UiWorld();
        var (button, clicks) = ButtonWithLabel();
        button.interactable = false;

        w.Click(new Vector2(150, 120));

        Assert.Empty(clicks);
    }

    [Fact]
    public void Element_above_the_button_takes_the_click()
    {
        using var w = new UiWorld();
        var (_, clicks) = ButtonWithLabel();
        // The cover has no button of its own, yet it blocks the one below because its canvas sorts
        // higher.
        UiWorld.ImageAt(UiWorld.Canvas("Overlay", sortingOrder: 1), "Cover", 0, 0, 1280, 720);

        w.Click(new Vector2(150, 120));

        Assert.Empty(clicks);
    }

    [Fact]
    public void Dragging_a_scroll_view_cancels_the_click_of_an_item()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var view = UiWorld.Element(canvas, "View", 0, 0, 300, 300);
        view.Add<Image>();
        var scroll = view.Add<ScrollRect>();
        var content = UiWorld.Element(view.transform, "Content", 0, 0, 300, 1000);
        scroll.content = content.Get<RectLayout>();
        var item = UiWorld.Element(content.transform, "Item", 0, 0, 300, 50);
        item.Add<Image>();
        var clicks = new List<int>();
        item.Add<Button>().onClick.AddListener(() => clicks.Add(1));

        // Both the press (y = 40) and the release (y = 20) lie on the item, which spans y 0–50.
        // Without the 20-unit drag between them this would be a click.
        w.Backend.PointerDown(new Vector2(100, 40));
        w.World.Step();
        w.Backend.MovePointer(new Vector2(100, 20));
        w.World.Step();
        w.Backend.PointerUp(new Vector2(100, 20));
        w.World.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        using var w = new UiWorld();
        var (button, _) = ButtonWithLabel();
        w.Backend.MovePointer(new Vector2(150, 120));
        w.World.Step();
        // Saved before the press, because the same property holds the pressed tint one step later.
        var hovered = button.targetGraphic!.StateTint;
        w.Backend.PointerDown(new Vector2(150, 120));
        w.World.Step();

        Assert.Equal((button.highlightedColor, button.pressedColor), (hovered, button.targetGraphic.StateTint));
    }
}
