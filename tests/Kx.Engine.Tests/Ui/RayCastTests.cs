/*
 * Checks which graphics a ray cast at one point reports, and in what order. Each test first opens
 * a UiWorld, builds canvases and images through its static helpers, then has NamesAt collect the
 * current event system's hits as an array of names. No frame is stepped in between, so hits have
 * to be right as soon as the tree is built.
 */
using Kx.Engine.Maths;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class RayCastTests
{
    private static string[] NamesAt(Vector2 p)
    {
        var hits = new List<Graphic>();
        EventSystem.CurrentOrNull!.RayCastAll(p, hits);
        return hits.Select(h => h.name).ToArray();
    }

    [Fact]
    public void Returns_every_element_topmost_first_across_canvases_and_siblings()
    {
        using var w = new UiWorld();
        var front = UiWorld.Canvas("Front", sortingOrder: 5);
        var back = UiWorld.Canvas("Back", sortingOrder: 0);
        UiWorld.ImageAt(back, "BackPanel", 0, 0, 500, 500);
        var first = UiWorld.ImageAt(back, "First", 50, 50, 200, 200);
        UiWorld.ImageAt(first, "FirstChild", 0, 0, 100, 100);
        UiWorld.ImageAt(back, "Second", 60, 60, 200, 200);
        UiWorld.ImageAt(front, "Popup", 0, 0, 300, 300);

        // At (70, 70) Popup leads because its canvas sorts at 5 against 0. In Back, the later
        // sibling Second covers First, and FirstChild, spanning 50 to 150 through its parent's
        // offset, covers First.
        Assert.Equal(["Popup", "Second", "FirstChild", "First", "BackPanel"], NamesAt(new Vector2(70, 70)));
    }

    [Fact]
    public void Skips_elements_that_are_not_ray_cast_targets()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        UiWorld.ImageAt(canvas, "Below", 0, 0, 100, 100);
        UiWorld.ImageAt(canvas, "Glass", 0, 0, 100, 100).raycastTarget = false;

        Assert.Equal(["Below"], NamesAt(new Vector2(10, 10)));
    }

    [Fact]
    public void Mask_clips_hits_of_children_outside_it()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var viewport = UiWorld.Element(canvas, "Viewport", 0, 0, 100, 100);
        viewport.Add<RectMask>();
        // Item spans y 50 to 150 but the viewport ends at 100, so y 90 hits it and y 120, still
        // within Item, is cut off.
        UiWorld.ImageAt(viewport.transform, "Item", 0, 50, 100, 100);

        Assert.Equal("inside [Item] outside []",
            $"inside [{string.Join(",", NamesAt(new Vector2(50, 90)))}] outside [{string.Join(",", NamesAt(new Vector2(50, 120)))}]");
    }

    [Fact]
    public void Inactive_canvas_is_not_hit()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        UiWorld.ImageAt(canvas, "Panel", 0, 0, 100, 100);
        canvas.sceneObject.SetActive(false);

        Assert.Empty(NamesAt(new Vector2(10, 10)));
    }
}
