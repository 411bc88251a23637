/*
 * Checks how the root manager turns world events into script hooks and what its start does. A
 * typical test builds a HostFixture, adds the manager with AddRoot, sets hooks through Lua or C#,
 * feeds keys, sizes or focus changes to the fixture's backend, and then runs frames with Step.
 * Start work happens in the first Step, so content files and preset fields must be in place before
 * it. Results are read back from Lua globals through luaMgr.Env, from the manager, or from the
 * fixture's log counts.
 */
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.Core;

public class KxMgrTests
{
    /// <summary>
    /// One press and two frames must give "BUU". An update running ahead of the back hook would
    /// give "UBU", and a hook repeated on the second frame would give "BUBU".
    /// </summary>
    [Fact]
    public void Back_key_calls_on_back_press_once_and_before_on_update()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("order = '' kxHost.onBackPress = function() order = order .. 'B' end kxHost.onUpdate = function" +
            "() order = order .. 'U' end");
        f.Backend.PressKey(Key.Escape);
        f.Step(2);
        Assert.Equal("BUU", mgr.luaMgr.Env["order"]);
    }

    [Fact]
    public void Orientation_hook_runs_once_on_the_first_frame()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        int calls = 0;
        mgr.onChangeOrientation = () => calls++;
        f.Step(3);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// 1280x720 is landscape and 600x800 is portrait, yet the stored value stays Landscape: with no
    /// hook set, the manager does not take over the new orientation.
    /// </summary>
    [Fact]
    public void Stored_orientation_stays_while_the_hook_is_empty()
    {
        using var f = new HostFixture(1280, 720);
        var mgr = f.AddRoot();
        f.Step();
        mgr.onChangeOrientation = null;
        f.Backend.Resize(600, 800);
        f.Step();
        Assert.Equal(ScreenOrientation.Landscape, mgr.orientation);
    }

    /// <summary>
    /// The resize went unrecorded while the hook was null, so the new hook meets a stored Landscape
    /// and a Portrait display and fires. The second of the two frames adds nothing, because the
    /// stored value has caught up by then.
    /// </summary>
    [Fact]
    public void Setting_the_hook_again_compares_against_the_old_stored_orientation()
    {
        using var f = new HostFixture(1280, 720);
        var mgr = f.AddRoot();
        f.Step();
        mgr.onChangeOrientation = null;
        f.Backend.Resize(600, 800);
        f.Step();
        var seen = new List<ScreenOrientation>();
        mgr.onChangeOrientation = () => seen.Add(World.Current.Display.Orientation);
        f.Step(2);
        Assert.Equal([ScreenOrientation.Portrait], seen);
    }

    /// <summary>
    /// Codes are 0 for minimise, 1 for restore, 2 for lost focus and 3 for regained focus.
    /// NextFrame separates the two changes. The list is joined in Lua so that one string shows both
    /// values and their order.
    /// </summary>
    [Theory]
    [InlineData("pause", "0,1")]
    [InlineData("focus", "2,3")]
    public void Pause_and_focus_reach_on_pause_as_codes(string kind, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("codes = {} kxHost.onPause = function(c) codes[#codes + 1] = c end");
        if (kind == "pause") { f.Backend.Minimise(); f.Backend.NextFrame(); f.Backend.Restore(); }
        else { f.Backend.LoseFocus(); f.Backend.NextFrame(); f.Backend.GainFocus(); }
        f.Step(2);
        mgr.luaMgr.SafeDoString("joined = table.concat(codes, ',')");
        Assert.Equal(expected, mgr.luaMgr.Env["joined"]);
    }

    /// <summary>
    /// The network manager object stays and only its connector becomes null. A chunk run after the
    /// quit still sets a global, which shows that the Lua state was not closed with the network.
    /// </summary>
    [Fact]
    public void Quit_closes_the_network_and_leaves_the_script_host_open()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        f.World.Quit();
        f.Step();
        mgr.luaMgr!.SafeDoString("afterQuit = 42");
        Assert.Equal((null, 42.0), (mgr.networkMgr!.connector, mgr.luaMgr.Env["afterQuit"]));
    }

    /// <summary>
    /// Both hooks belong to the same frame: the error in onBackPress is logged once, and onUpdate
    /// still runs once after it.
    /// </summary>
    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("updates = 0 kxHost.onBackPress = function() error('back broke') end kxHost.onUpdate = function" +
            "() updates = updates + 1 end");
        f.Backend.PressKey(Key.Escape);
        f.Step();
        Assert.Equal((1.0, 1), ((double)mgr.luaMgr.Env["updates"]!, f.Count(LogLevel.Exception, "back broke")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Log_viewer_is_created_at_start_exactly_in_test_mode(bool isTest, int expected)
    {
        using var f = new HostFixture();
        f.AddRoot(isTest);
        f.Step();
        Assert.Equal(expected, f.World.FindAll<LogViewer>().Length);
    }

    /// <summary>
    /// Both flags are set to true first, so reading false after the step proves that start resets
    /// them. UrlLua ends in a slash, and code that appends a folder name directly relies on it.
    /// </summary>
    [Fact]
    public void Start_sets_the_run_configuration()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.isPVE = true;
        mgr.IsResetGame = true;
        f.Step();
        var d = f.World.Display;
        Assert.Equal((GameUtils.PrivateFolder() + "/", false, false, -1, false),
            (mgr.UrlLua, mgr.IsPVE, mgr.IsResetGame, d.SleepTimeout, d.MultiTouchEnabled));
    }

    [Fact]
    public void Start_runs_the_main_script()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/client/core/main/Main.lua", "Main = {} function Main.Start() started = 'yes' end");
        var mgr = f.AddRoot();
        f.Step();
        Assert.Equal("yes", mgr.luaMgr!.Env["started"]);
    }

    /// <summary>
    /// The script installs onUpdate before it raises its error, and that hook stays installed.
    /// Three steps count three updates, so even the frame in which start failed goes on to its
    /// update.
    /// </summary>
    [Fact]
    public void A_failing_main_script_does_not_stop_the_pump()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/client/core/main/Main.lua",
            "Main = {} function Main.Start() kxHost.onUpdate = function() frames = (frames or 0) + 1 end error('start broke') end");
        var mgr = f.AddRoot();
        f.Step(3);
        Assert.Equal(3.0, mgr.luaMgr!.Env["frames"]);
    }

    [Fact]
    public void Ins_is_the_root_manager_of_the_running_world()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        Assert.Same(mgr, KxMgr.Ins);
    }

    /// <summary>
    /// Delegates compare by target and method, so the comparison does not need both sides to be the
    /// same object.
    /// </summary>
    [Fact]
    public void Http_layer_uses_the_host_tls_factory()
    {
        using var f = new HostFixture();
        f.AddRoot();
        Assert.Equal((HttpTlsClientFactory)KxMgr.Tls11ClientFactory, HttpTls.ClientFactory);
    }

    /// <summary>
    /// The fixture has its own content folder, so the repository's real start scene is copied in
    /// before loading. No frame is run: loading alone must make Ins available.
    /// </summary>
    [Fact]
    public void Start_scene_holds_the_root_manager()
    {
        using var f = new HostFixture();
        f.WriteContent(HostApp.StartScene, File.ReadAllText(Path.Combine(RepoContent(), HostApp.StartScene)));
        f.World.Scenes.Load(HostApp.StartScene);
        Assert.NotNull(KxMgr.Ins);
    }

    internal static string RepoContent() => RepoPaths.Content;
}
