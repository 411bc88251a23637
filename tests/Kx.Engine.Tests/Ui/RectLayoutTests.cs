using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Ui;

public class RectLayoutTests
{
    // Parent rect (0, 0, 400, 200); anchors, pivot and positions are y up, the result is top-left, y down.
    [Theory]
    //          expected rect          anchorMin  anchorMax  pivot      sizeDelta   anchoredPosition
    // centred on the parent's centre
    [InlineData(150, 75, 100, 50, .5, .5, .5, .5, .5, .5, 100, 50, 0, 0)]
    // bottom-left anchor and pivot, moved right and up
    [InlineData(10, 130, 100, 50, 0, 0, 0, 0, 0, 0, 100, 50, 10, 20)]
    // top-left anchor and pivot, moved right and down
    [InlineData(10, 20, 100, 50, 0, 1, 0, 1, 0, 1, 100, 50, 10, -20)]
    // top-right corner, pivot at its own top-right
    [InlineData(345, 5, 50, 50, 1, 1, 1, 1, 1, 1, 50, 50, -5, -5)]
    // stretched both ways with a 10/5 margin
    [InlineData(10, 5, 380, 190, 0, 0, 1, 1, .5, .5, -20, -10, 0, 0)]
    // stretched across the top, 40 high
    [InlineData(0, 0, 400, 40, 0, 1, 1, 1, .5, 1, 0, 40, 0, 0)]
    // stretched over the left half, pivot has no effect on position without offset
    [InlineData(0, 0, 200, 200, 0, 0, .5, 1, 0, 0, 0, 0, 0, 0)]
    public void Computes_the_rect_from_anchors_pivot_and_size(float ex, float ey, float ew, float eh,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY)
    {
        using var w = new UiWorld();
        var r = new SceneObject("E").Add<RectLayout>();
        r.anchorMin = new Vector2(minX, minY);
        r.anchorMax = new Vector2(maxX, maxY);
        r.pivot = new Vector2(pivotX, pivotY);
        r.sizeDelta = new Vector2(sizeX, sizeY);
        r.anchoredPosition = new Vector2(posX, posY);

        Assert.Equal(new Rect(ex, ey, ew, eh), r.ComputeRect(new Rect(0, 0, 400, 200)));
    }

    [Fact]
    public void Child_rect_follows_its_parent_in_the_canvas()
    {
        using var w = new UiWorld();
        var canvas = UiWorld.Canvas();
        var panel = UiWorld.Element(canvas, "Panel", 100, 50, 400, 300);
        var child = UiWorld.Element(panel.transform, "Child", 10, 20, 30, 40);

        Assert.Equal(new Rect(110, 70, 30, 40), child.Get<RectLayout>()!.CanvasRect);
    }

    [Fact]
    public void Set_rect_in_parent_keeps_the_pivot()
    {
        using var w = new UiWorld();
        var r = new SceneObject("E").Add<RectLayout>();
        r.pivot = new Vector2(0.25f, 0.75f);
        r.SetRectInParent(10, 20, 100, 40);

        Assert.Equal((new Rect(10, 20, 100, 40), new Vector2(0.25f, 0.75f)), (r.ComputeRect(new Rect(0, 0, 400, 200)), r.pivot));
    }

    [Fact]
    public void Screen_rect_is_the_canvas_rect_times_the_scale()
    {
        using var w = new UiWorld(2560, 1440);
        var canvas = UiWorld.Canvas();
        canvas.sceneObject.Add<CanvasScaler>();
        var e = UiWorld.Element(canvas, "E", 100, 50, 200, 100);

        Assert.Equal(new Rect(200, 100, 400, 200), e.Get<RectLayout>()!.ScreenRect);
    }
}

public class CanvasScalerTests
{
    [Theory]
    // expected, screen width, height, mode, match
    [InlineData(1f, 1280, 720, CanvasScaleMode.ScaleWithScreenSize, 0f)]
    [InlineData(2f, 2560, 1440, CanvasScaleMode.ScaleWithScreenSize, 0.5f)]
    // width only / height only
    [InlineData(0.5f, 640, 1440, CanvasScaleMode.ScaleWithScreenSize, 0f)]
    [InlineData(2f, 640, 1440, CanvasScaleMode.ScaleWithScreenSize, 1f)]
    // halfway in log space between 0.5 and 2
    [InlineData(1f, 640, 1440, CanvasScaleMode.ScaleWithScreenSize, 0.5f)]
    // the whole reference fits: the smaller ratio
    [InlineData(0.5f, 640, 1440, CanvasScaleMode.FitReference, 0f)]
    // constant: the scaler's own factor
    [InlineData(1.5f, 640, 1440, CanvasScaleMode.ConstantPixelSize, 0f)]
    public void Factor_follows_the_mode(float expected, int width, int height, CanvasScaleMode mode, float match)
    {
        using var w = new UiWorld();
        var s = new SceneObject("C").Add<CanvasScaler>();
        s.scaleMode = mode;
        s.matchWidthOrHeight = match;
        s.scaleFactor = 1.5f;

        Assert.Equal(expected, s.FactorFor(width, height), 4);
    }

    [Fact]
    public void Canvas_rect_shrinks_when_the_screen_grows()
    {
        using var w = new UiWorld(2560, 1440);
        var canvas = UiWorld.Canvas();
        canvas.sceneObject.Add<CanvasScaler>();

        Assert.Equal(new Rect(0, 0, 1280, 720), canvas.RootRect);
    }
}
