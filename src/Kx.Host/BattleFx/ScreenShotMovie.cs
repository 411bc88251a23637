using System.Collections;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.BattleFx;

/// <summary>
/// Records an animation as numbered PNG images with transparency. Capturing fixes game time to 1 ÷
/// <see cref="frameRate"/> s per rendered frame (it stays fixed afterwards), optionally plays the hero's main
/// animation and a battle effect, and after each rendered frame saves "{folder}/{frame:D04} shot.png" named by
/// the game's frame counter. The screen must show the scene twice side by side, over black on the left and over
/// white on the right (the capture scene's two cameras); each image is the left half with alpha = 1 − (right red −
/// left red) and colour = left ÷ alpha. Output goes to a new folder in the parent of the folder that holds the data
/// folder: "ScreenshotFolder", else "ScreenshotFolder (1)", "(2)", ….
/// </summary>
public class ScreenShotMovie : SingletonDontDestroy<ScreenShotMovie>
{
    public SkeletonController? skeleton;
    public string folder = "ScreenshotFolder";
    public int frameRate = 25;
    public int framesToCapture = 50;
    public bool isAutoEstimateFramesCapture = true;
    public bool isCaptureAnimation;
    public bool isShowEffectWith;
    public BattleEffect? battleEffect;
    public int frame;
    public string realFolder = "";

    public void CaptureEveryThing()
    {
        StartCapture();
        if (isCaptureAnimation)
        {
            PlayMainAnimation();
        }

        battleEffect?.Play();
    }

    public void StartCapture()
    {
        realFolder = NextFolder(OutputBase(World.Current.App.DataPath), folder);
        Directory.CreateDirectory(realFolder);
        StartRoutine(Capture());
    }

    public void PlayMainAnimation()
    {
        if (skeleton is null || !skeleton.IsModelActive())
        {
            return;
        }

        if (isAutoEstimateFramesCapture)
        {
            framesToCapture = (int)MathF.Ceiling(skeleton.GetTimeOfAnim() * frameRate);
        }

        skeleton.SetupPose();
        skeleton.PlayMixAnimation();
        skeleton.PlayMainAnimation(isShowEffectWith);
    }

    /// <summary>The parent of the folder that holds the data folder.</summary>
    public static string OutputBase(string dataPath)
    {
        var holder = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath)))!;
        return Path.GetDirectoryName(holder) ?? holder;
    }

    /// <summary>base/name when free, else base/"name (n)" with the first free n from 1.</summary>
    public static string NextFolder(string baseFolder, string name)
    {
        var path = Path.Combine(baseFolder, name);
        for (int n = 1; Directory.Exists(path); n++)
        {
            path = Path.Combine(baseFolder, string.Format("{0} ({1})", name, n));
        }

        return path;
    }

    private IEnumerator Capture()
    {
        frame = 0;
        var world = World.Current;
        world.Clock.CaptureFrameRate = frameRate;
        while (frame < framesToCapture)
        {
            yield return WaitEndOfFrame.Instance;
            var shot = world.Backend.CaptureFrame();
            if (shot is null)
            {
                Log.Warning("Screen capture is not available on this backend; capture ended.", this);
                yield break;
            }
            var path = ImagePath(realFolder, world.Clock.FrameCount);
            var (w, h, rgba) = SideBySideToRgba(shot.Width, shot.Height, shot.Rgba);
            GameUtils.SafeWriteAllBytes(path, PngEncoder.Encode(w, h, rgba));
            XDebug.Log("Frame " + frame);
            frame++;
        }
    }

    /// <summary>The image file of a game frame: the folder, "/", the frame number padded to at least four digits, " shot.png".</summary>
    public static string ImagePath(string folder, long gameFrame) => string.Format("{0}/{1:D04} shot.png", folder, gameFrame);

    /// <summary>
    /// The left half of a side-by-side RGBA picture with transparency from the two halves: alpha = 1 − (right red −
    /// left red), clamped to 0–1; colour = left ÷ alpha; alpha 0 gives transparent black.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) SideBySideToRgba(int width, int height, byte[] screen)
    {
        int half = width / 2;
        var rgba = new byte[half * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < half; x++)
            {
                int l = (y * width + x) * 4, r = (y * width + half + x) * 4, o = (y * half + x) * 4;
                float alpha = Math.Clamp(1f - (screen[r] - screen[l]) / 255f, 0f, 1f);
                if (alpha <= 0)
                {
                    continue;
                }

                for (int c = 0; c < 3; c++)
                {
                    rgba[o + c] = (byte)Math.Clamp((int)MathF.Round(screen[l + c] / alpha), 0, 255);
                }

                rgba[o + 3] = (byte)MathF.Round(alpha * 255);
            }
        }

        return (half, height, rgba);
    }
}

/// <summary>
/// Starts the screenshot capture of the scene's <see cref="ScreenShotMovie"/> in the first frame, after loading the
/// hero's effect timelines from the built-in folder <see cref="timelines"/> (a script-data folder of the timeline
/// CSV files). Used by the capture scene.
/// </summary>
public class CaptureOnStart : Behaviour
{
    /// <summary>Content folder holding csv/client/animation_effect/*.csv, ending with "/".</summary>
    public string timelines = "timelines/";

    protected override void OnStart()
    {
        var movie = Get<ScreenShotMovie>();
        if (movie is null)
        {
            return;
        }

        if (movie.skeleton?.effectByFrame is { } fx)
        {
            fx.RevertConfig(BuiltIn.FullPath(timelines) + "/");
        }

        movie.CaptureEveryThing();
    }
}
