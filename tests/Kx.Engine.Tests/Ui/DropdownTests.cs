/*
 * Checks a dropdown from opening its list to picking, scrolling, closing and replacing options.
 * Each test makes a UI world, builds one dropdown at a fixed place and clicks fixed coordinates,
 * so the positions in the tests depend on the geometry set up in Make. The list exists to be
 * clicked only after a first click on the dropdown itself at (150, 120).
 */
using Kx.Engine.Maths;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class DropdownTests
{
    // The dropdown sits at (100, 100), 200×40; its list opens below, items 32 high from y = 142.
    private static Dropdown Make(int optionCount = 3)
    {
        var canvas = UiWorld.Canvas();
        var o = UiWorld.Element(canvas, "Dropdown", 100, 100, 200, 40);
        o.Add<Image>();
        var caption = UiWorld.Element(o.transform, "Caption", 0, 0, 200, 40).Add<Text>();
        Dropdown d;
        // The caption and options are assigned before the build scope closes; the variable is
        // declared outside it so the finished dropdown can be returned.
        using (World.Current.BeginBuild())
        {
            d = o.Add<Dropdown>();
            d.captionText = caption;
            d.AddOptions(Enumerable.Range(0, optionCount).Select(i => "Option " + i).ToList());
        }
        return d;
    }

    /// <summary>
    /// Item 2 starts at 142 + 2 × 32 = 206 and its centre is 16 further down, at y = 222. The x of
    /// 200 is the middle of the dropdown.
    /// </summary>
    private static Vector2 ItemCentre(int index) => new(200, 142 + index * 32 + 16);

    [Fact]
    public void Click_opens_the_list()
    {
        using var w = new UiWorld();
        var d = Make();

        w.Click(new Vector2(150, 120));

        Assert.True(d.IsExpanded);
    }

    [Fact]
    public void Picking_an_option_sets_the_value_and_reports_it()
    {
        using var w = new UiWorld();
        var d = Make();
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        w.Click(new Vector2(150, 120));

        w.Click(ItemCentre(2));

        Assert.Equal("events [2], value 2, caption Option 2, open False",
            $"events [{string.Join(",", seen)}], value {d.value}, caption {d.captionText!.text}, open {d.IsExpanded}");
    }

    [Fact]
    public void List_is_drawn_over_other_canvases()
    {
        using var w = new UiWorld();
        var d = Make();
        // The strip spans y 150–250 and accepts raycasts, so it covers the centre of item 1 at y =
        // 190. The ray can reach the item only if the open list sorts above order 100.
        UiWorld.ImageAt(UiWorld.Canvas("Hud", sortingOrder: 100), "Hud", 0, 150, 1280, 100).raycastTarget = true;
        w.Click(new Vector2(150, 120));

        Assert.Equal("Item 1", EventSystem.CurrentOrNull!.RayCast(ItemCentre(1))!.name);
    }

    [Fact]
    public void Press_outside_closes_the_list_without_change()
    {
        using var w = new UiWorld();
        var d = Make();
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        w.Click(new Vector2(150, 120));

        w.Click(new Vector2(900, 600));

        // The list has to close without raising the change event, even though a click took place.
        Assert.Equal((false, 0), (d.IsExpanded, seen.Count));
    }

    [Fact]
    public void Long_list_scrolls_with_the_wheel()
    {
        using var w = new UiWorld();
        // Thirty items of 32 units need 960 units, too long to show whole, so there is something
        // to scroll.
        var d = Make(optionCount: 30);
        w.Click(new Vector2(150, 120));
        // Searched for after the opening click; Single also fails if the world holds no scroll
        // view or more than one.
        var scroll = w.World.FindAll<ScrollRect>().Single();
        var before = scroll.verticalNormalizedPosition;

        // The wheel acts on what lies under the pointer, so the pointer is put on the list first.
        w.Backend.MovePointer(ItemCentre(1));
        w.Backend.Wheel(-3);
        w.World.Step();

        Assert.True(scroll.verticalNormalizedPosition < before, $"position {scroll.verticalNormalizedPosition} should be below {before}");
    }

    [Fact]
    public void Clear_and_add_options_replace_the_list()
    {
        using var w = new UiWorld();
        var d = Make();

        d.ClearOptions();
        d.AddOptions(new List<DropdownOption> { new("Fire"), new("Ice") });

        // Read without a step: replacing the options must update the caption to the first new one
        // at once.
        Assert.Equal("Fire,Ice shown Fire", $"{string.Join(",", d.options.Select(o => o.text))} shown {d.captionText!.text}");
    }

    /// <summary>
    /// Three options allow 0 to 2, so −5 becomes 0 and 99 becomes 2, while 2 itself stays as the
    /// highest valid index.
    /// </summary>
    [Theory]
    // expected value after setting, value set
    [InlineData(0, -5)]
    [InlineData(2, 2)]
    [InlineData(2, 99)]
    public void Value_is_clamped_to_the_options(int expected, int set)
    {
        using var w = new UiWorld();
        var d = Make();

        d.value = set;

        Assert.Equal(expected, d.value);
    }
}
