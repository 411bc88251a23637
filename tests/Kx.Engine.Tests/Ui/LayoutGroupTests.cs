/*
 * Checks where layout groups put their children, and how text wraps, truncates and measures
 * itself. For groups, a test builds a panel and children of known size, steps the world once so
 * that layout runs, and compares canvas rectangles, which are measured from the canvas corner and
 * therefore include the panel's own position. The text tests call the wrapping and measuring
 * methods directly; only truncation needs a step, because it is seen in what was drawn.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class LayoutGroupTests
{
    /// <summary>
    /// Every child starts at (0, 0), so any other position in a result was set by the group.
    /// </summary>
    private static RectLayout[] Children(Component parent, int count, float w = 50, float h = 20)
    {
        var list = new RectLayout[count];
        for (int i = 0; i < count; i++)
        {
            list[i] = UiWorld.Element(parent, "C" + i, 0, 0, w, h).Get<RectLayout>()!;
        }

        return list;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        using var w = new UiWorld();
        var panel = UiWorld.Element(UiWorld.Canvas(), "Panel", 100, 100, 200, 300);
        var g = panel.Add<VerticalLayoutGroup>();
        g.padding = new Padding(10, 10, 5, 5);
        g.spacing = 4;
        var kids = Children(panel.transform, 3);
        w.World.Step();

        // The first child sits at the panel corner plus padding, (100 + 10, 100 + 5). Each next
        // one is 20 + 4 = 24 lower: 105, 129, 153.
        Assert.Equal([new Rect(110, 105, 50, 20), new Rect(110, 129, 50, 20), new Rect(110, 153, 50, 20)], kids.Select(k => k.CanvasRect));
    }

    /// <summary>
    /// Alignment works inside the padded area, 180 × 290 from (110, 105). Centred, the 50 × 20
    /// child starts at x = 110 + (180 − 50) / 2 = 175 and y = 105 + (290 − 20) / 2 = 240; at the
    /// lower right it ends at the padding, (240, 375).
    /// </summary>
    [Theory]
    // expected first child x, y; alignment
    [InlineData(110f, 105f, TextAnchor.UpperLeft)]
    [InlineData(175f, 105f, TextAnchor.UpperCenter)]
    [InlineData(240f, 375f, TextAnchor.LowerRight)]
    [InlineData(175f, 240f, TextAnchor.MiddleCenter)]
    public void Vertical_group_aligns_the_block(float x, float y, TextAnchor alignment)
    {
        using var w = new UiWorld();
        var panel = UiWorld.Element(UiWorld.Canvas(), "Panel", 100, 100, 200, 300);
        var g = panel.Add<VerticalLayoutGroup>();
        g.padding = new Padding(10, 10, 5, 5);
        g.childAlignment = alignment;
        var kids = Children(panel.transform, 1);
        w.World.Step();

        Assert.Equal(new Vector2(x, y), new Vector2(kids[0].CanvasRect.x, kids[0].CanvasRect.y));
    }

    [Fact]
    public void Vertical_group_controlling_width_stretches_children()
    {
        using var w = new UiWorld();
        var panel = UiWorld.Element(UiWorld.Canvas(), "Panel", 0, 0, 200, 300);
        var g = panel.Add<VerticalLayoutGroup>();
        g.padding = new Padding(10, 10, 0, 0);
        g.childControlWidth = true;
        var kids = Children(panel.transform, 2);
        w.World.Step();

        // The child was made 50 wide and is widened to the panel's 200 less 10 of padding on each
        // side.
        Assert.Equal(180f, kids[1].CanvasRect.width);
    }

    [Fact]
    public void Horizontal_group_lines_children_up()
    {
        using var w = new UiWorld();
        var panel = UiWorld.Element(UiWorld.Canvas(), "Panel", 0, 0, 400, 100);
        panel.Add<HorizontalLayoutGroup>().spacing = 10;
        var kids = Children(panel.transform, 3);
        w.World.Step();

        // Each child starts 50 + 10 units after the one before, width plus spacing.
        Assert.Equal([0f, 60f, 120f], kids.Select(k => k.CanvasRect.x));
    }

    [Fact]
    public void Grid_fills_rows_left_to_right()
    {
        using var w = new UiWorld();
        // Two cells and a gap take 210 of the 230 units; a third would need 320, so it opens a
        // second row at y = 50 + 5.
        var panel = UiWorld.Element(UiWorld.Canvas(), "Panel", 0, 0, 230, 400);
        var g = panel.Add<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        var kids = Children(panel.transform, 3);
        w.World.Step();

        Assert.Equal([new Rect(0, 0, 100, 50), new Rect(110, 0, 100, 50), new Rect(0, 55, 100, 50)], kids.Select(k => k.CanvasRect));
    }

    [Fact]
    public void Content_size_fitter_grows_with_the_group()
    {
        using var w = new UiWorld();
        var list = UiWorld.Element(UiWorld.Canvas(), "List", 0, 0, 200, 10);
        var g = list.Add<VerticalLayoutGroup>();
        g.spacing = 2;
        // The list starts only 10 high, less than a single child, so the height found at the end
        // can come only from the fitter. Five children have four gaps, which gives 108.
        list.Add<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        Children(list.transform, 5);
        w.World.Step();

        Assert.Equal(5 * 20 + 4 * 2f, list.Get<RectLayout>()!.CanvasRect.height);
    }
}

public class TextTests
{
    // Headless measuring: 0.5 em a character, so at size 20 each character is 10 units wide.
    private static Text Make(string s, float width)
    {
        var t = UiWorld.Element(UiWorld.Canvas(), "Text", 0, 0, width, 200).Add<Text>();
        t.fontSize = 20;
        t.text = s;
        return t;
    }

    /// <summary>
    /// At 80 units eight characters fit: "one two" takes 70, but adding "three" would take 130. A
    /// word with no space is split where the width runs out, and a newline breaks the line whatever
    /// the width.
    /// </summary>
    [Theory]
    // expected lines, text, rect width
    [InlineData("one two|three", "one two three", 80)]
    [InlineData("one two three", "one two three", 200)]
    [InlineData("abcde|fghij", "abcdefghij", 50)]
    [InlineData("a|b c", "a\nb c", 200)]
    public void Wraps_at_spaces_to_fit_the_width(string expected, string text, float width)
    {
        using var w = new UiWorld();
        var t = Make(text, width);

        Assert.Equal(expected, string.Join("|", t.Lines(width).Select(l => l.Content)));
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit_the_height()
    {
        using var w = new UiWorld();
        // Eleven one-letter lines in a rectangle 200 high. Ten are drawn, one recorded string per
        // line, so a line takes 20 units and the eleventh is left out whole.
        var t = Make("a\nb\nc\nd\ne\nf\ng\nh\ni\nj\nk", 100);
        w.World.Step();

        Assert.Equal(10, w.Backend.Graphics.Texts.Count);
    }

    [Fact]
    public void Preferred_height_counts_wrapped_lines()
    {
        using var w = new UiWorld();
        var t = Make("one two three", 80);

        // The width is that of the unwrapped text, 13 × 10 = 130, even though 80 was passed in;
        // the height is that of the two wrapped lines, 2 × 20.
        Assert.Equal(new Vector2(130, 40), t.PreferredSize(80));
    }
}
