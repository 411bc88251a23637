/*
 * Drives a ScrollRect through simulated wheel and drag input, through its normalized position and
 * with a linked scrollbar. Make builds the same view for each test, placed at the canvas's top, so
 * content.CanvasRect.y reads directly as the scroll offset: 0 at the top, 300 - 1000 = -700 at the
 * bottom. Input queued on the headless backend takes effect in the next World.Step, so the input
 * tests step before they assert.
 */
using Kx.Engine.Maths;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class ScrollRectTests
{
    // A 300×300 view at the canvas's top-left with 1000 units of content.
    private static ScrollRect Make(out RectLayout content)
    {
        var canvas = UiWorld.Canvas();
        var view = UiWorld.Element(canvas, "View", 0, 0, 300, 300);
        // The content has no graphic of its own, so this image is what a ray cast over the view
        // can hit.
        view.Add<Image>();
        view.Add<RectMask>();
        var scroll = view.Add<ScrollRect>();
        content = UiWorld.Element(view.transform, "Content", 0, 0, 300, 1000).Get<RectLayout>()!;
        scroll.content = content;
        return scroll;
    }

    [Fact]
    public void Wheel_down_over_the_view_scrolls_the_content_up()
    {
        using var w = new UiWorld();
        var scroll = Make(out var content);

        w.Backend.MovePointer(new Vector2(150, 150));
        w.Backend.Wheel(-2);
        w.World.Step();

        // Two notches move the content 80 units, 40 each; y grows downwards, so moving up is
        // negative.
        Assert.Equal(-80f, content.CanvasRect.y);
    }

    [Fact]
    public void Wheel_outside_the_view_does_nothing()
    {
        using var w = new UiWorld();
        var scroll = Make(out var content);

        w.Backend.MovePointer(new Vector2(600, 150));
        w.Backend.Wheel(-2);
        w.World.Step();

        Assert.Equal(0f, content.CanvasRect.y);
    }

    [Theory]
    // expected content top, wheel notches (negative = down); the content can move 700 units at most
    [InlineData(0f, 3f)]
    [InlineData(-400f, -10f)]
    [InlineData(-700f, -100f)]
    public void Scrolling_stops_at_the_ends(float expectedTop, float notches)
    {
        using var w = new UiWorld();
        var scroll = Make(out var content);

        w.Backend.MovePointer(new Vector2(150, 150));
        w.Backend.Wheel(notches);
        w.World.Step();

        // At 40 units a notch, -10 notches give -400, within the range; -100 would give -4000 and
        // stops at -700, and 3 upwards would give 120 and stays at 0.
        Assert.Equal(expectedTop, content.CanvasRect.y);
    }

    [Fact]
    public void Drag_moves_the_content_with_the_pointer()
    {
        using var w = new UiWorld();
        var scroll = Make(out var content);

        // The press gets a frame of its own, so that the second step sees a held pointer move from
        // y 200 to 100.
        w.Backend.PointerDown(new Vector2(150, 200));
        w.World.Step();
        w.Backend.MovePointer(new Vector2(150, 100));
        w.World.Step();

        Assert.Equal(-100f, content.CanvasRect.y);
    }

    [Theory]
    // expected content top, normalized vertical position (1 = top)
    [InlineData(0f, 1f)]
    [InlineData(-350f, 0.5f)]
    [InlineData(-700f, 0f)]
    public void Normalized_position_places_the_content(float expectedTop, float position)
    {
        using var w = new UiWorld();
        var scroll = Make(out var content);

        scroll.verticalNormalizedPosition = position;

        Assert.Equal(expectedTop, content.CanvasRect.y, 3);
    }

    [Fact]
    public void Scrollbar_follows_the_content()
    {
        using var w = new UiWorld();
        var scroll = Make(out _);
        // The bar hangs under the canvas, beside the view and not in it, so the view's mask does
        // not clip it.
        var bar = UiWorld.Element(scroll.sceneObject.transform.parent!, "Bar", 300, 0, 10, 300).Add<Scrollbar>();
        scroll.verticalScrollbar = bar;

        scroll.verticalNormalizedPosition = 0.25f;
        // The bar is read after a frame; its size is the visible share of the content, 300 / 1000
        // = 0.3.
        w.World.Step();

        Assert.Equal("value 0.25, size 0.3", $"value {bar.value:0.##}, size {bar.size:0.##}");
    }
}
