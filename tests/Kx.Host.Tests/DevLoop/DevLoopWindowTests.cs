/*
 * Exercises the watch loop end to end in one real window, on a temporary copy of the repository's
 * Lua scripts. The first edit of the copied Main.lua must raise a relaunch request, which the test
 * carries out itself by ending the world and building another on the same backend. The second edit
 * breaks the syntax and must show the error page in the running world without asking for a
 * relaunch.
 */
using System.Diagnostics;
using Kx.Engine;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.DevLoop;

namespace Kx.Host.Tests.DevLoop;

/// <summary>--watch in a real window: the demo's title changes on screen after a save; a broken save shows the page.</summary>
// One Raylib window per process.
[Collection(ProcessWide.Name)]
public sealed class DevLoopWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Main = "lua/client/core/main/Main.lua";

    /// <summary>
    /// Single throws unless exactly one match exists, so call this only once the title object is
    /// there.
    /// </summary>
    private static string Title(World world) => world.FindAll<Text>().Single(t => t.sceneObject.name == "Title").text;

    private static void Save(World world, string topic, string name)
    {
        var frame = world.Backend.CaptureFrame()!;
        File.WriteAllBytes(Path.Combine(ScreenshotFolder.For(topic), name), PngEncoder.Encode(frame.Width, frame.Height, frame.Rgba));
    }

    [DisplayFact]
    public void A_saved_title_shows_in_the_same_window_and_a_broken_save_shows_the_error_page()
    {
        using var data = new TempFolder("kx-watch-data");
        using var scripts = new TempFolder("kx-watch-scripts");
        var lua = Path.Combine(RepoPaths.Content, "lua");
        foreach (var file in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            scripts.Write(Path.Combine("lua", Path.GetRelativePath(lua, file)), File.ReadAllText(file));
        }
        var options = new WorldOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            TargetFps = 0,
            PersistentDataPath = data["persistent"],
        };
        using var session = new DevSession(scripts.Path);
        // Not a using variable, because the relaunch assigns a second world; the finally block
        // disposes whichever is current.
        var world = HostApp.CreateWorld(new RaylibBackend(), options);
        try
        {
            world.StepUntil(() => world.FindAll<Text>().Any(t => t.sceneObject.name == "Title"));
            Assert.Equal("KxHost", Title(world));

            var path = scripts[Main];
            var saved = Stopwatch.StartNew();
            // Replace needs this exact line in Main.lua. If the demo words it otherwise, the text
            // stays the same and the wait for the new title cannot succeed.
            File.WriteAllText(path, File.ReadAllText(path).Replace("Main.TITLE = 'KxHost'", "Main.TITLE = 'KxHost, saved'"));
            world.StepUntil(() => Relaunch.IsPending, "the save to be seen");
            // The request must be gone after this, since the check after the broken save expects
            // IsPending to be false.
            Assert.True(Relaunch.Take());
            // The old world ends but hands over its backend, so the new one draws in the same
            // window.
            world = HostApp.CreateWorld(world.EndKeepingBackend(), options);
            world.StepUntil(() => world.FindAll<Text>().Any(t => t.sceneObject.name == "Title" && t.text == "KxHost, saved"));
            world.Step();
            output.WriteLine($"save to new title on screen: {saved.Elapsed.TotalMilliseconds:F0} ms");
            Save(world, "scripting", "watch-relaunched.png");

            File.AppendAllText(path, "\nfunction broken(\n");
            // Looked up after the relaunch, so that this is the page of the second world.
            var page = KxMgr.Ins!.sceneObject.Get<ScriptErrorPage>()!;
            world.StepUntil(() => page.IsVisible, "the broken save to reach the error page");
            Assert.False(Relaunch.IsPending);
            Assert.Equal("lua.client.core.main.Main", page.Errors[0].Error.Module);
            world.Step();
            Save(world, "scripting", "watch-error-page.png");
        }
        finally
        {
            world.Dispose();
        }
    }
}
