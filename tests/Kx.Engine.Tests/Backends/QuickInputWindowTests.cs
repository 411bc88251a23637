/*
 * Sends real X11 mouse input with xdotool to a Raylib window and checks that none is lost or
 * misplaced when it arrives faster than frames are drawn. The test thread both steps the world and
 * runs xdotool, so no frame can run during a burst. Button callbacks, raw pointer events and wheel
 * movement are collected over the next frames and compared with what was sent.
 */
using System.Diagnostics;
using System.Globalization;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Tests.Ui;
using Kx.Engine.Ui;

namespace Kx.Engine.Tests.Backends;

/// <summary>
/// The window's mouse buttons and wheel with presses and releases that all arrive between two frames: each xdotool
/// run is sent whole while no frame runs.
/// </summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class QuickInputWindowTests
{
    private const string Title = "KxHost quick click window";

    /// <summary>
    /// Blocks until xdotool ends, which is what keeps frames from running meanwhile. Output is read
    /// to its end before the wait, so a full pipe can't stall it.
    /// </summary>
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

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    [DisplayFact("xdotool")]
    public void Clicks_and_wheel_notches_quicker_than_a_frame_all_count_where_they_happened()
    {
        using var world = new World(new RaylibBackend(),
            new WorldOptions { Title = Title, Width = 640, Height = 360, VSync = false, TargetFps = 60 });
        var canvas = UiWorld.Canvas();
        var clicks = new List<string>();
        // Left covers x 40 to 240 and Right 340 to 540, both y 100 to 180, so the clicks at (140,
        // 140) and (440, 140) hit their centres.
        foreach (var (name, x) in new[] { ("Left", 40), ("Right", 340) })
        {
            var b = UiWorld.Element(canvas, name, x, 100, 200, 80);
            b.Add<Image>();
            b.Add<Button>().onClick.AddListener(() => clicks.Add(name));
        }

        var seen = new List<InputEvent>();
        float wheel = 0;
        // Events and wheel movement belong to a single frame, so they are gathered after each
        // step.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Step();
                seen.AddRange(world.Input.Events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp));
                wheel += world.Input.WheelDelta;
            }
        }

        // The window has to be up, with its buttons in place, before xdotool looks for it.
        Frames(3);
        // The search waits for a match and prints one window id per line; the first is used.
        var window = Xdo("search", "--sync", "--name", Title).Split('\n')[0];
        Xdo("windowfocus", "--sync", window);

        // Two clicks on the left button, then a move to the right one and a click there, all in one xdotool run.
        Xdo("mousemove", "--window", window, Text(140), Text(140), "click", "--repeat", "2", "--delay", "1", "1",
            "mousemove", "--window", window, Text(440), Text(140), "click", "1", "click", "5", "click", "5", "click", "5");
        Frames(5);

        // By the next frame the pointer is already over Right, so the two Left clicks count only
        // if each keeps the position where it happened.
        Assert.Equal(["Left", "Left", "Right"], clicks);
        Assert.Equal("Left↓140,140 Left↑140,140 Left↓140,140 Left↑140,140 Left↓440,140 Left↑440,140", string.Join(" ",
            seen.Select(e => e.Button + (e.Kind == InputEventKind.PointerDown ? "↓" : "↑") + e.Position.x + "," + e.Position.y)));
        // X11 reports a downward wheel notch as a click of button 5; three of them at -1 each give
        // -3.
        Assert.Equal(-3, wheel);
    }

    [Fact]
    public void Without_a_window_the_button_events_are_not_hooked_and_say_why()
    {
        // No world is opened in this test, so there is no window to attach to; the call returns
        // the reason as text.
        var why = X11Buttons.Attach();

        Assert.Equal((false, true), (X11Buttons.Attached, !string.IsNullOrEmpty(why)));
    }
}
