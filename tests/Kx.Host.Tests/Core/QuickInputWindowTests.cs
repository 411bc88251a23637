using System.Diagnostics;
using System.Globalization;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.DevLoop;

namespace Kx.Host.Tests.Core;

/// <summary>
/// The title screen in a real window, driven with the X server's quickest input (xdotool): clicks with no hold and
/// key taps, each xdotool run sent whole while no frame runs, so its presses and releases all arrive between two
/// frames. The console with its two lines and the battle started by the last click are saved as input/quick-keys.png
/// and input/quick-clicks.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class QuickInputWindowTests
{
    private const string Title = "KxHost quick input window";

    /// <summary>Runs xdotool and waits for it: everything it sends is there before the next frame polls.</summary>
    private static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        return text.Trim();
    }

    private static string[] Centre(World world, string path)
    {
        var r = world.Objects.First(o => o.transform.Path == path).Get<Graphic>()!.ScreenRect;
        return [((int)(r.x + r.width / 2)).ToString(CultureInfo.InvariantCulture),
            ((int)(r.y + r.height / 2)).ToString(CultureInfo.InvariantCulture)];
    }

    private static void Save(World world, string name)
    {
        var frame = world.Backend.CaptureFrame()!;
        File.WriteAllBytes(Path.Combine(ScreenshotFolder.For("input"), name), PngEncoder.Encode(frame.Width, frame.Height, frame.Rgba));
    }

    [DisplayFact("xdotool")]
    public void Clicks_and_key_taps_quicker_than_a_frame_reach_the_buttons_and_the_console()
    {
        using var data = new TempFolder("kx-quick-input");
        var options = new WorldOptions
        {
            Title = Title,
            Width = 1280,
            Height = 720,
            VSync = false,
            TargetFps = 60,
            PersistentDataPath = data.Path,
        };
        var world = HostApp.CreateWorld(new RaylibBackend(), options);
        try
        {
            world.StepUntil(() => world.Objects.Any(o => o.transform.Path == "/TitleScreen/Buttons/TestMode"), "the title screen");
            var window = Xdo("search", "--sync", "--name", Title).Split('\n')[0];
            Xdo("windowfocus", "--sync", window);
            world.Step();

            Xdo(["mousemove", "--window", window, .. Centre(world, "/TitleScreen/Buttons/TestMode"), "click", "1"]);
            world.StepUntil(() => KxMgr.Ins!.IsTest, "test mode after the click on Test mode");

            var console = KxMgr.Ins!.sceneObject.Get<LuaConsole>()!;
            Xdo("key", "F3");
            world.StepUntil(() => console.IsOpen, "the console after the F3 tap");
            // A fast typist: two lines and their Returns between two frames.
            Xdo("key", "7", "minus", "2", "Return", "9", "minus", "1", "Return");
            world.StepUntil(() => console.Output.Count >= 4, "two lines run",
                () => string.Join(" | ", console.Output) + " / " + console.Line);
            Assert.Equal(["> 7-2", "5", "> 9-1", "8"], console.Output.TakeLast(4).Select(o => o.Text));
            world.Step();
            Save(world, "quick-keys.png");
            Xdo("key", "F3");
            world.StepUntil(() => !console.IsOpen, "the console closed by the second F3 tap");

            Xdo(["mousemove", "--window", window, .. Centre(world, "/TitleScreen/Buttons/Play"), "click", "1"]);
            world.StepUntil(() => world.Objects.Any(o => o.transform.Path == "/Battlefield/Hud/Back"),
                "the battle after the click on Play");
            world.Step();
            Save(world, "quick-clicks.png");
        }
        finally
        {
            world.Dispose();
        }
    }
}
