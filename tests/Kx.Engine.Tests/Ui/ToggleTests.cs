/*
 * Tests toggles by clicking them in a headless world, alone and in a ToggleGroup. ToggleAt builds
 * each one as a 100×40 image with a check mark, and the click points are chosen to fall inside
 * that area. Nothing here switches a toggle on: a new one already is, so the first click on a lone
 * toggle turns it off.
 */
using Kx.Engine.Maths;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class ToggleTests
{
    private static Toggle ToggleAt(Canvas canvas, string name, float x)
    {
        var o = UiWorld.Element(canvas, name, x, 0, 100, 40);
        o.Add<Image>();
        var check = UiWorld.Element(o.transform, "Check", 0, 0, 20, 20).Add<Image>();
        Toggle t;
        // The check mark is assigned within the same build scope as the toggle is added, so it is
        // in place when the scope closes.
        using (World.Current.BeginBuild())
        {
            t = o.Add<Toggle>();
            t.graphic = check;
        }
        return t;
    }

    [Fact]
    public void Click_flips_the_value_and_reports_it()
    {
        using var w = new UiWorld();
        var t = ToggleAt(UiWorld.Canvas(), "T", 0);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);

        w.Click(new Vector2(50, 20));
        w.Click(new Vector2(50, 20));

        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void Check_mark_is_shown_only_when_on()
    {
        using var w = new UiWorld();
        var t = ToggleAt(UiWorld.Canvas(), "T", 0);

        w.Click(new Vector2(50, 20));

        Assert.False(t.graphic!.Enabled);
    }

    [Fact]
    public void Turning_one_on_in_a_group_turns_the_other_off()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var group = canvas.sceneObject.Add<ToggleGroup>();
        var a = ToggleAt(canvas, "A", 0);
        var b = ToggleAt(canvas, "B", 200);
        a.group = group;
        // Both toggles start on, so B is switched off before it joins A's group; the listeners
        // come later and record the click's changes only.
        b.SetIsOnWithoutNotify(false);
        b.group = group;
        var seen = new List<string>();
        a.onValueChanged.AddListener(on => seen.Add("A " + on));
        b.onValueChanged.AddListener(on => seen.Add("B " + on));

        // B covers x 200 to 300, so this click lands on it; A's change to off is reported before
        // B's to on.
        w.Click(new Vector2(250, 20));

        Assert.Equal(["A False", "B True"], seen);
    }

    [Fact]
    public void Click_on_the_toggle_that_is_on_keeps_it_on_in_a_group()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var group = canvas.sceneObject.Add<ToggleGroup>();
        var a = ToggleAt(canvas, "A", 0);
        a.group = group;

        w.Click(new Vector2(50, 20));

        Assert.True(a.isOn);
    }
}
