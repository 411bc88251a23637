/*
 * Runs the real start-up path, HostApp.CreateWorld, on a headless backend, so scene, scripts and
 * manager work together without a window. Start hands each test a world, the backend for sending
 * input, and a temporary folder holding the persistent data. The tests step the world and then
 * read the Status text or the manager's state. Each test disposes its world, and the folder is
 * deleted after that.
 */
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.Core;

/// <summary>The demo game's built-in first screen, run from the repository's content folder.</summary>
public class MainScreenTests : IDisposable
{
    private readonly TempFolder folder = new("kxhost-main");

    public void Dispose() => folder.Dispose();

    private (World World, HeadlessBackend Backend, string Dir) Start()
    {
        var dir = folder.Path;
        var backend = new HeadlessBackend(1280, 720);
        return (HostApp.CreateWorld(backend, new WorldOptions { PersistentDataPath = Path.Combine(dir, "persistent") }), backend, dir);
    }

    /// <summary>
    /// Single makes the look-up fail if there is no Status text or more than one.
    /// </summary>
    private static string Status(World world) =>
        world.FindAll<Text>().Single(t => t.sceneObject.name == "Status").text;

    /// <summary>
    /// Frames count world steps, 1 + 3 = 4; the backend's NextFrame adds none. The window is
    /// minimised and not restored, so the last pause code stays 0.
    /// </summary>
    [Fact]
    public void The_status_line_shows_what_the_hooks_report()
    {
        var (world, backend, dir) = Start();
        using (world)
        {
            world.Step();
            backend.PressKey(Key.Escape);
            backend.Minimise();
            backend.NextFrame();
            backend.Resize(600, 800);
            world.Step(); world.Step(); world.Step();
            Assert.StartsWith("frames 4   back presses 1   last pause code 0   orientation Portrait", Status(world));
        }
    }

    [Fact]
    public void F_1_switches_test_mode()
    {
        var (world, backend, dir) = Start();
        using (world)
        {
            bool before = KxMgr.Ins!.IsTest;
            world.Step();
            backend.PressKey(Key.F1);
            world.Step();
            Assert.Equal(!before, KxMgr.Ins.IsTest);
        }
    }

    /// <summary>
    /// Test mode is set before the first step because the viewer is created at start. Switching it
    /// off and on must neither remove that viewer nor add a second.
    /// </summary>
    [Fact]
    public void F_1_off_and_on_again_keeps_the_one_log_viewer_made_at_start()
    {
        var (world, backend, dir) = Start();
        using (world)
        {
            KxMgr.Ins!.IsTest = true;
            world.Step();
            backend.TapKey(Key.F1);
            world.Step(); world.Step();
            backend.TapKey(Key.F1);
            world.Step(); world.Step();
            Assert.Equal((true, 1), (KxMgr.Ins.IsTest, world.FindAll<LogViewer>().Length));
        }
    }

    /// <summary>
    /// The first world is closed before the script is written, and a second one is opened on the
    /// same persistent folder. The file must be there before that world's first step, which loads
    /// the main module.
    /// </summary>
    [Fact]
    public void A_newer_main_in_the_private_folder_replaces_the_built_in_one()
    {
        var (world, _, dir) = Start();
        world.Dispose();
        var lua = Directory.CreateDirectory(Path.Combine(dir, "persistent", GameUtils.PrivateFolderName, "lua")).FullName;
        File.WriteAllText(Path.Combine(lua, "client\\core\\main\\Main.lua"), "Main = {} function Main.Start() replaced = true end");
        var again = HostApp.CreateWorld(new HeadlessBackend(), new WorldOptions { PersistentDataPath = Path.Combine(dir, "persistent") });
        using (again)
        {
            again.Step();
            Assert.Equal(true, KxMgr.Ins!.luaMgr!.Env["replaced"]);
        }
    }
}
