using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public class FrameClearTests
{
    [Theory]
    // clears in a frame with one camera and nothing to draw: the screen's (unless covered), then the camera's
    [InlineData(1f, 1f, 1)]      // full screen, opaque: its background is the only clear
    [InlineData(0.5f, 1f, 2)]    // half the screen: the rest is cleared black first
    [InlineData(1f, 0.5f, 2)]    // see-through background: cleared black below it
    public void The_screen_is_cleared_black_unless_an_opaque_camera_fills_it(float viewportWidth, float alpha, int expectedClears)
    {
        using var t = new TestWorld();
        var camera = new SceneObject("Camera").Add<Camera>();
        camera.viewport = new Rect(0, 0, viewportWidth, 1);
        camera.backgroundColor = new Color(0.2f, 0.3f, 0.4f, alpha);
        t.Step();
        Assert.Equal(expectedClears, t.Backend.Graphics.Calls);
    }
}
