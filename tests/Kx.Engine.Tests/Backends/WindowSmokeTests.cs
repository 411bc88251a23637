/*
 * Draws a small screen in a real Raylib window and inspects the pixels read back from it. Each
 * test opens a world, fills it with BuildScreen, steps a few frames and captures one. The checks
 * are a count of distinct colours, which tells a drawn screen from a blank one, and one exact
 * pixel. The last test also passes a live backend from one world to the next.
 */
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Tests.Ui;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Backends;

/// <summary>A real window draws a screen with a text, an image and a button, and the captured frame shows them.</summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    private static World Open(int width, int height) =>
        new(new RaylibBackend(), new WorldOptions
        {
            Title = "KxHost window test",
            Width = width,
            Height = height,
            VSync = false,
            TargetFps = 0
        });

    /// <summary>
    /// Builds into the current world, so one has to be open first. Positions are laid out for 1280
    /// x 720, and the scaler fits them to other window sizes, such as the portrait one.
    /// </summary>
    private static void BuildScreen()
    {
        var canvas = UiWorld.Canvas();
        canvas.sceneObject.Add<CanvasScaler>().scaleMode = CanvasScaleMode.FitReference;
        UiWorld.ImageAt(canvas, "Background", 0, 0, 1280, 720).color = new Color(0.12f, 0.13f, 0.19f);
        var title = UiWorld.Element(canvas, "Title", 40, 40, 800, 60).Add<Text>();
        title.text = "Привет, Tiếng Việt, Ærø";
        title.fontSize = 40;
        var picture = UiWorld.ImageAt(canvas, "Picture", 40, 140, 128, 128);
        picture.sprite = BuiltIn.LoadSprite("sprites/ui/star.png");
        var b = UiWorld.Element(canvas, "Button", 40, 320, 240, 60);
        b.Add<Image>().color = new Color(0.24f, 0.47f, 0.85f);
        b.Add<Button>();
        var label = UiWorld.Element(b.transform, "Label", 0, 0, 240, 60).Add<Text>();
        label.text = "Click me";
        label.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Samples every seventh pixel (28 bytes of RGBA) to save time and packs red, green and blue
    /// into one number, ignoring alpha: (61, 120, 217) becomes 4028633.
    /// </summary>
    private static int DistinctColours(CapturedImage img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4 * 7)
        {
            set.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        }

        return set.Count;
    }

    [DisplayTheory]
    // window size: landscape and portrait screens
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Captured_frame_shows_the_screen(int width, int height)
    {
        using var world = Open(width, height);
        BuildScreen();
        for (int i = 0; i < 3; i++)
        {
            world.Step();
        }

        var frame = world.Backend.CaptureFrame();

        Assert.NotNull(frame);
        // A blank frame has one colour, and the flat background and button add only two, so
        // reaching eight takes the picture or the blended edges of the text.
        Assert.True(DistinctColours(frame) >= 8, $"the frame of {frame.Width}x{frame.Height} has only {DistinctColours(frame)} colours");
    }

    [DisplayTheory]
    [InlineData(1280, 720)]
    public void Button_colour_is_where_the_button_is(int width, int height)
    {
        // At this size layout and frame coordinates coincide, so a layout position can be used
        // directly as a pixel position.
        using var world = Open(width, height);
        BuildScreen();
        for (int i = 0; i < 3; i++)
        {
            world.Step();
        }

        var frame = world.Backend.CaptureFrame()!;
        // (50, 330) lies inside the button, away from its label.
        int at = (330 * frame.Width + 50) * 4;

        // The button's colour times 255, rounded: 0.24 gives 61.2, 0.47 gives 119.85 and 0.85
        // gives 216.75. A swapped channel or a shifted layout would change the result.
        Assert.Equal((61, 120, 217), (frame.Rgba[at], frame.Rgba[at + 1], frame.Rgba[at + 2]));
    }

    [DisplayFact]
    public void A_new_world_starts_in_the_window_the_last_one_left_open()
    {
        // Not in a using statement, because this world ends through EndKeepingBackend, which
        // leaves the window open for the second.
        var first = Open(640, 360);
        BuildScreen();
        first.Step();
        var backend = first.EndKeepingBackend();
        using var second = new World(backend, new WorldOptions { Title = "KxHost relaunched", Width = 640, Height = 360 });
        BuildScreen(); // loads its texture and font again: the first world's were released
        for (int i = 0; i < 3; i++)
        {
            second.Step();
        }

        // Captured from the kept backend itself, which shows that the second world draws into the
        // same window.
        var frame = backend.CaptureFrame();
        Assert.NotNull(frame);
        Assert.True(DistinctColours(frame) >= 8, "the relaunched world drew nothing");
    }
}
