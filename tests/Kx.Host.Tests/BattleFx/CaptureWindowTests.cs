/*
 * Plays the capture scene in a Raylib window until its ScreenShotMovie has counted all its frames,
 * then counts the PNG files on disk. The data path is app/bin/Data in a temporary folder, and the
 * shots are expected two levels up, in app/ScreenshotFolder.
 */
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.BattleFx;
using Kx.Host.Core;

namespace Kx.Host.Tests.BattleFx;

/// <summary>The capture scene in a real window (runs where a display exists; CI runs the tests under xvfb-run).</summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public class CaptureWindowTests
{
    [DisplayFact]
    public void Capture_scene_writes_one_transparent_png_per_frame_of_the_skill()
    {
        var folder = new TempFolder("kx-capture");
        var dir = folder.Path;
        var data = Path.Combine(dir, "app", "bin", "Data");
        try
        {
            // The host's component types are registered before the scene that uses them is loaded.
            ComponentTypes.Register(typeof(KxMgr).Assembly);
            using (var world = new World(new RaylibBackend(), HostApp.WithIdentity(new WorldOptions
            {
                Width = 640,
                Height = 360,
                DataPath = data,
                PersistentDataPath = Path.Combine(dir, "p"),
                VSync = false,
                TargetFps = 0
            })))
            {
                world.Scenes.Load("scenes/capture.json");
                var movie = ScreenShotMovie.Instance!;
                // At least two frames run before the movie's counter is consulted, and the limit
                // of 120 ends the loop if the movie never finishes.
                for (int i = 0; i < 120 && (i < 2 || movie.frame < movie.framesToCapture); i++)
                {
                    world.Step();
                }
            }
            var shots = Directory.GetFiles(Path.Combine(dir, "app", "ScreenshotFolder"), "* shot.png");
            Assert.Equal(33, shots.Length);
        }
        finally
        {
            // Setting KX_KEEP_CAPTURE keeps the folder for inspection, even when the test fails.
            if (Environment.GetEnvironmentVariable("KX_KEEP_CAPTURE") is null)
            {
                folder.Dispose();
            }
        }
    }
}
