/*
 * Tests how the screenshot movie chooses its folders and image names, counts frames, and turns
 * paired renderings into transparent pixels. The naming and pixel tests call static methods of
 * ScreenShotMovie, while the two capture tests need a HostFixture first and then use
 * ScreenShotMovie.Instance.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Host.BattleFx;

namespace Kx.Host.Tests.BattleFx;

public class ScreenShotTests
{
    [Fact]
    public void Next_folder_counts_up_from_one_while_names_are_taken()
    {
        var folder = new TempFolder("kx-shots");
        try
        {
            var names = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                // The folder has to be created before the next pass: a name counts as taken
                // because it exists on disk, which moves the suffix from none to (1) and (2).
                var next = ScreenShotMovie.NextFolder(folder.Path, "ScreenshotFolder");
                Directory.CreateDirectory(next);
                names.Add(Path.GetFileName(next));
            }
            Assert.Equal(new[] { "ScreenshotFolder", "ScreenshotFolder (1)", "ScreenshotFolder (2)" }, names);
        }
        finally { folder.Dispose(); }
    }

    [Fact]
    public void Output_goes_beside_the_folder_that_holds_the_data_folder()
    {
        Assert.Equal(Path.GetFullPath("/a"), ScreenShotMovie.OutputBase("/a/b/Data"));
    }

    [Fact]
    public void Frames_to_capture_follow_the_main_animation_length()
    {
        using var f = new HostFixture();
        f.WriteContent("skeletons/h.json",
            """{ "bones": [ { "name": "root" } ], "slots": [], "animations": { "skill": { "duration": 1.3 } } }""");
        var hero = new SceneObject("hero_2");
        hero.Add<SkeletonAnimator>().skeleton = SkeletonData.Load("skeletons/h");
        var c = new SceneObject("ctl").Add<SkeletonController>();
        c.hero = hero;
        // The hero is assigned after Add has returned, so the object is switched off and on to
        // give the controller an activation with its hero already set.
        c.sceneObject.SetActive(false);
        c.sceneObject.SetActive(true);
        c.mainAnimation = new AnimationData { animName = "skill" };
        var movie = ScreenShotMovie.Instance!;
        movie.skeleton = c;
        movie.PlayMainAnimation();
        // 1.3 s at the capture rate of 25 frames a second is 32.5 frames, and the part frame
        // counts as a whole one: 33.
        Assert.Equal(33, movie.framesToCapture);
    }

    public static TheoryData<long, string> ImageNameRows => new()
    {
        // game frame, image path: the frame padded to at least four digits
        { 0, "out/0000 shot.png" },
        { 412, "out/0412 shot.png" },
        { 12345, "out/12345 shot.png" },
    };

    [Theory, MemberData(nameof(ImageNameRows))]
    public void Images_are_named_by_the_game_frame(long gameFrame, string expected) =>
        Assert.Equal(expected, ScreenShotMovie.ImagePath("out", gameFrame));

    /// <summary>
    /// Alpha is 255 minus the amount by which right exceeds left: 255 - (191 - 64) = 128, and red
    /// becomes 64 * 255 / 128, rounded to 128. At alpha 0 the colour is zero too, as there is
    /// nothing to divide by.
    /// </summary>
    public static TheoryData<byte[], byte[], byte[]> AlphaRows => new()
    {
        // left pixel, right pixel, resulting pixel (RGBA)
        // black over black and white over white: transparent
        { new byte[] { 0, 0, 0, 255 }, new byte[] { 255, 255, 255, 255 }, new byte[] { 0, 0, 0, 0 } },
        // the same on both halves: opaque, that colour
        { new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 } },
        // half transparent: the colour is the left one divided by alpha
        { new byte[] { 64, 32, 0, 255 }, new byte[] { 191, 159, 127, 255 }, new byte[] { 128, 64, 0, 128 } },
        // a right half darker than the left would give alpha above 1: clamped to opaque
        { new byte[] { 100, 100, 100, 255 }, new byte[] { 50, 50, 50, 255 }, new byte[] { 100, 100, 100, 255 } },
    };

    [Theory, MemberData(nameof(AlphaRows))]
    public void Alpha_comes_from_the_two_halves(byte[] left, byte[] right, byte[] expected)
    {
        var (w, h, rgba) = ScreenShotMovie.SideBySideToRgba(2, 1, left.Concat(right).ToArray());
        // Two pixels in give one out, so the width halves. Hex strings are compared because arrays
        // inside a tuple would be compared by reference.
        Assert.Equal((1, 1, Convert.ToHexString(expected)), (w, h, Convert.ToHexString(rgba)));
    }

    [Fact]
    public void Capture_without_pixels_ends_with_a_warning_and_fixes_the_step()
    {
        using var f = new HostFixture();
        var movie = ScreenShotMovie.Instance!;
        movie.StartCapture();
        f.World.Step();
        Assert.Equal((25, 1), (f.World.Clock.CaptureFrameRate, f.Count(LogLevel.Warning, "Screen capture is not available")));
    }
}
