using System.Diagnostics;
using System.Globalization;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Host.Core;
using Kx.Host.Tests.Tools;
using Kx.Host.Tools.Config;
using Kx.Host.UiTest;

namespace Kx.Host.Tests.UiTest;

/// <summary>
/// The game in a real window, driven as a tester would with the X server's mouse and keys (xdotool): F2 opens the
/// test scene over the title screen, F5 records, left shift marks the Play label, right clicks press Play and the
/// battle's Back button, F6 saves, F7 replays. Keys and buttons are held over several frames. The finished frame of
/// the replay is saved as uitest/replay.png (see ScreenshotFolder).
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class UiTestWindowTests : IDisposable
{
    private const string Title = "KxHost uitest window";
    private readonly TempWorkspace ws = new();
    private readonly string savedOstra = GenController.ostraUrl;
    private readonly LogRecorder log = new();
    private World? world;
    private string windowId = "";

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world!.Step();
        }
    }

    /// <summary>Runs xdotool and waits for it; the events reach the window at the next frames.</summary>
    private string Xdo(params string[] args)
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

    private void Hold(string down, string up, string what)
    {
        Xdo(down, what);
        Frames(4);
        Xdo(up, what);
        Frames(4);
    }

    private void Press(string key) => Hold("keydown", "keyup", key);

    private void RightClickAt(int x, int y)
    {
        Move(x, y);
        Frames(3);
        Hold("mousedown", "mouseup", "3");
    }

    private void Move(int x, int y) =>
        Xdo("mousemove", "--window", windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    private void WaitSeconds(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world!.Step();
        }
    }

    [DisplayFact("xdotool")]
    public void A_case_recorded_with_the_real_mouse_and_keys_replays_in_the_window_with_no_difference()
    {
        ws.CopySample();
        var options = new WorldOptions { Title = Title, PersistentDataPath = ws.Folder + "/persistent", VSync = false, TargetFps = 60 };
        UiTestScene.UseWorkspace(options, ws.Client);
        world = HostApp.CreateWorld(new RaylibBackend(), options);
        world.App.SetSetting(UiTestScene.Setting, "window_case");
        Frames(5);
        windowId = Xdo("search", "--sync", "--name", Title).Split('\n')[0];
        Xdo("windowfocus", "--sync", windowId);
        Frames(3);

        Press("F2");
        var runner = world.FindFirst<AutoTest>();
        Assert.NotNull(runner);
        Press("F5");
        Assert.True(runner.isRecord);
        var play = world.Objects.First(o => o.transform.Path == "/TitleScreen/Buttons/Play").Get<Kx.Engine.Ui.Graphic>()!.ScreenRect;
        int px = (int)(play.x + play.width / 2), py = (int)(play.y + play.height / 2);
        Move(px, py);
        Frames(3);
        Press("Shift_L");
        RightClickAt(px, py);
        WaitSeconds(1);
        var back = world.Objects.First(o => o.transform.Path == "/Battlefield/Hud/Back").Get<Kx.Engine.Ui.Graphic>()!.ScreenRect;
        RightClickAt((int)(back.x + back.width / 2), (int)(back.y + back.height / 2));
        Press("F6");

        var saved = TestCaseJson.Read(File.ReadAllText(ws.Ostra + "csv/client/test/window_case.json"));
        Assert.Equal(["/TitleScreen/Buttons/Play", "/Battlefield/Hud/Back"], saved.steps.Select(s => s.name));
        Assert.Equal("Play", saved.steps[0].texts.Single().value);

        Press("F7");
        world.StepUntil(() => runner.ReplayFinished, TimeSpan.FromSeconds(60), "the replay to finish");

        Frames(2);
        var image = world.Backend.CaptureFrame()!;
        var png = PngEncoder.Encode(image.Width, image.Height, image.Rgba);
        File.WriteAllBytes(Path.Combine(ScreenshotFolder.For("uitest"), "replay.png"), png);
        Assert.Contains("FINISH Test window_case", log.Lines(LogLevel.Info));
        Assert.Equal((0, -1), (runner.Differences.Count, runner.StoppedAtStep));
        Assert.True(world.Objects.First(o => o.transform.Path == "/TitleScreen").activeSelf);
    }

    public void Dispose()
    {
        world?.Dispose();
        log.Dispose();
        GenController.ostraUrl = savedOstra;
        ws.Dispose();
    }
}
