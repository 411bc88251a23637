/*
 * Checks which UI text is painted over which, by stepping one frame and reading the strings the
 * headless graphics recorded, in the order they were drawn. Later entries lie on top of earlier
 * ones.
 */
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class CanvasDrawOrderTests
{
    [Theory]
    // expected draw order, sorting orders of canvases A and B (A is created first)
    [InlineData("A,B", 0, 1)]
    [InlineData("B,A", 1, 0)]
    [InlineData("A,B", 3, 3)]
    public void Canvases_draw_by_sorting_order_then_creation(string expected, int orderA, int orderB)
    {
        using var w = new UiWorld();
        foreach (var (name, order) in new[] { ("A", orderA), ("B", orderB) })
        {
            // Each canvas holds a text with its own name, so the recorded strings give the canvas
            // order. Equal orders (3, 3) fall back to creation, A first.
            UiWorld.Element(UiWorld.Canvas(name, order), name, 0, 0, 100, 40).Add<Text>().text = name;
        }

        w.World.Step();

        Assert.Equal(expected, string.Join(",", w.Backend.Graphics.Texts));
    }

    [Fact]
    public void Children_draw_after_their_parent_in_sibling_order()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var panel = UiWorld.Element(canvas, "Panel", 0, 0, 400, 400);
        panel.Add<Text>().text = "panel";
        UiWorld.Element(panel.transform, "First", 0, 0, 100, 40).Add<Text>().text = "first";
        UiWorld.Element(panel.transform, "Second", 0, 50, 100, 40).Add<Text>().text = "second";
        // Placed beside the panel, not in it, so it must wait for the panel's whole subtree.
        UiWorld.Element(canvas, "After", 0, 100, 100, 40).Add<Text>().text = "after";

        w.World.Step();

        Assert.Equal("panel,first,second,after", string.Join(",", w.Backend.Graphics.Texts));
    }
}
