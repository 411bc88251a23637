/*
 * Loads a real scene from its JSON file and checks it through the widgets it creates, so a renamed
 * object or a changed hierarchy in that file breaks these tests. Objects are found by path below
 * the root called Canvas, and positions are read from the layout instead of being written here.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

/// <summary>The demo scene builds every widget from JSON; its button changes a label.</summary>
public class DemoSceneTests
{
    private const string Scene = "scenes/demo/widgets.json";

    /// <summary>
    /// The path starts below the canvas, which is not part of it. First throws if no root has that
    /// name.
    /// </summary>
    private static SceneObject Find(World w, string path) =>
        w.Roots().First(r => r.name == "Canvas").transform.Find(path)!.sceneObject;

    private static Vector2 CentreOf(SceneObject o) => o.Get<RectLayout>()!.ScreenRect.center;

    [Fact]
    public void Clicking_the_button_changes_the_label()
    {
        using var w = new UiWorld();
        w.World.Scenes.Load(Scene);
        w.World.Step();

        w.Click(CentreOf(Find(w.World, "Left/ButtonRow/Button")));

        Assert.Equal("Clicked 1 times", Find(w.World, "Left/ButtonRow/Label").Get<Text>()!.text);
    }

    [Fact]
    public void Scroll_view_holds_fifty_items()
    {
        using var w = new UiWorld();
        w.World.Scenes.Load(Scene);

        Assert.Equal(50, Find(w.World, "ScrollView/Viewport/Content").transform.childCount);
    }

    [Fact]
    public void Every_widget_type_is_in_the_scene()
    {
        using var w = new UiWorld();
        w.World.Scenes.Load(Scene);
        // Counts the listed types that have at least one instance, subclasses included, so a
        // result below 8 means a missing widget, not a missing copy.
        var found = new[] { typeof(Text), typeof(Image), typeof(Button), typeof(Toggle), typeof(Dropdown), typeof(InputField),
            typeof(ScrollRect), typeof(Scrollbar) }
            .Where(t => w.World.FindAll<Component>().Any(t.IsInstanceOfType)).Count();

        Assert.Equal(8, found);
    }
}
