/*
 * Checks how the root manager drives scripts and host state: hooks called each frame, orientation,
 * pause, focus and quit, and what its start does. Tests create the manager with AddRoot, then set
 * hooks, flags or input before the first Step, because the manager starts in that frame. Results
 * are read back from Lua globals through luaMgr.Env, from the manager itself, or from the
 * fixture's log.
 */
using Kx.Engine;

namespace Kx.Host.Tests;

public class KxMgrTests
{
    [Fact]
    public void BackKeyCallsOnBackPressOnceAndBeforeOnUpdate()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("order = '' kxHost.onBackPress = function() order = order .. 'B' end kxHost.onUpdate = function() order = order .. 'U' end");
        f.Backend.PressKey(Key.Escape);
        f.Step(2);
        // The first frame adds "B" and then "U", the second only "U": one key press gives one
        // call, ahead of that frame's update.
        Assert.Equal("BUU", mgr.luaMgr.Env["order"]);
    }

    [Fact]
    public void OrientationHookRunsOnceOnTheFirstFrame()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        int calls = 0;
        mgr.onChangeOrientation = () => calls++;
        f.Step(3);
        // The first frame calls the hook although the window was not resized; the next two find no
        // change and add nothing.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StoredOrientationStaysWhileTheHookIsEmpty()
    {
        using var f = new HostFixture(1280, 720);
        var mgr = f.AddRoot();
        f.Step();
        mgr.onChangeOrientation = null;
        // 600x800 makes the display portrait, but with no hook set the manager does not update its
        // stored value.
        f.Backend.Resize(600, 800);
        f.Step();
        Assert.Equal(ScreenOrientation.Landscape, mgr.orientation);
    }

    [Fact]
    public void SettingTheHookAgainComparesAgainstTheOldStoredOrientation()
    {
        using var f = new HostFixture(1280, 720);
        var mgr = f.AddRoot();
        f.Step();
        mgr.onChangeOrientation = null;
        f.Backend.Resize(600, 800);
        f.Step();
        var seen = new List<ScreenOrientation>();
        mgr.onChangeOrientation = () => seen.Add(World.Current.Display.Orientation);
        // The stored value is still Landscape while the display has been Portrait since the
        // resize, so the first of these frames calls the hook. The second finds both equal and
        // stays silent.
        f.Step(2);
        Assert.Equal([ScreenOrientation.Portrait], seen);
    }

    [Theory]
    [InlineData("pause", "0,1")]
    [InlineData("focus", "2,3")]
    public void PauseAndFocusReachOnPauseAsCodes(string kind, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("codes = {} kxHost.onPause = function(c) codes[#codes + 1] = c end");
        // NextFrame puts the two events into separate frames. The codes are 0 for minimised, 1 for
        // restored, 2 for focus lost and 3 for focus gained.
        if (kind == "pause") { f.Backend.Minimise(); f.Backend.NextFrame(); f.Backend.Restore(); }
        else { f.Backend.LoseFocus(); f.Backend.NextFrame(); f.Backend.GainFocus(); }
        f.Step(2);
        mgr.luaMgr.SafeDoString("joined = table.concat(codes, ',')");
        Assert.Equal(expected, mgr.luaMgr.Env["joined"]);
    }

    [Fact]
    public void QuitClosesTheNetworkAndLeavesTheScriptHostOpen()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        f.World.Quit();
        f.Step();
        mgr.luaMgr!.SafeDoString("afterQuit = 42");
        // After the quit the connector is null, yet the chunk still ran and stored 42.
        Assert.Equal((null, 42.0), (mgr.networkMgr!.connector, mgr.luaMgr.Env["afterQuit"]));
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("updates = 0 kxHost.onBackPress = function() error('back broke') end kxHost.onUpdate = function() updates = updates + 1 end");
        f.Backend.PressKey(Key.Escape);
        f.Step();
        // The back hook runs before the update hook, so one update shows that the same frame
        // carried on past the error.
        Assert.Equal((1.0, 1), ((double)mgr.luaMgr.Env["updates"], f.Count(LogLevel.Exception, "back broke")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void LogViewerIsCreatedAtStartExactlyInTestMode(bool isTest, int expected)
    {
        using var f = new HostFixture();
        // AddRoot sets the flag after creating the manager but before its first frame, which is
        // early enough for the start to see it.
        f.AddRoot(isTest);
        f.Step();
        Assert.Equal(expected, f.World.FindAll<LogViewer>().Length);
    }

    [Fact]
    public void StartSetsTheRunConfiguration()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        // Both flags are set to true first, so that the false values below have to come from the
        // start and not from defaults.
        mgr.isPVE = true;
        mgr.IsResetGame = true;
        f.Step();
        var d = f.World.Display;
        Assert.Equal((GameUtils.PrivateFolder() + "/", false, false, -1, false),
            (mgr.UrlLua, mgr.IsPVE, mgr.IsResetGame, d.SleepTimeout, d.MultiTouchEnabled));
    }

    [Fact]
    public void StartRunsTheMainScript()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/client/core/main/Main.lua", "Main = {} function Main.Start() started = 'yes' end");
        var mgr = f.AddRoot();
        f.Step();
        Assert.Equal("yes", mgr.luaMgr!.Env["started"]);
    }

    [Fact]
    public void AFailingMainScriptDoesNotStopThePump()
    {
        using var f = new HostFixture();
        // The hook is set before the error is raised, so it stays in place. Three frames give
        // three updates, the one with the failed start included.
        f.WriteContent("lua/client/core/main/Main.lua", "Main = {} function Main.Start() kxHost.onUpdate = function() frames = (frames or 0) + 1 end error('start broke') end");
        var mgr = f.AddRoot();
        f.Step(3);
        Assert.Equal(3.0, mgr.luaMgr!.Env["frames"]);
    }

    [Fact]
    public void InsIsTheRootManagerOfTheRunningWorld()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        // No frame is stepped: Ins is already set once the manager has been created.
        Assert.Same(mgr, KxMgr.Ins);
    }

    [Fact]
    public void HttpLayerUsesTheHostTlsFactory()
    {
        using var f = new HostFixture();
        f.AddRoot();
        // Delegates are equal when target and method match, so this holds even if the two are
        // separate instances.
        Assert.Equal((HttpTlsClientFactory)KxMgr.Tls11ClientFactory, HttpTls.ClientFactory);
    }

    [Fact]
    public void StartSceneHoldsTheRootManager()
    {
        using var f = new HostFixture();
        // The world reads from the fixture's own content folder, so the repository's scene has to
        // be copied there first.
        f.WriteContent(HostApp.StartScene, File.ReadAllText(Path.Combine(RepoContent(), HostApp.StartScene)));
        f.World.Scenes.Load(HostApp.StartScene);
        Assert.NotNull(KxMgr.Ins);
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds KxHost.slnx, and
    /// returns the "content" path beside it. It throws if no parent has that file.
    /// </summary>
    internal static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "KxHost.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("repository content folder");
    }
}
