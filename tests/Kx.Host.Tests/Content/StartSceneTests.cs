/*
 * Opens the publisher test scene and checks how it reacts to its back button, the Escape key and
 * the stored login. WorldWithScene prepares the content, Open asks for the scene, and after one
 * step of the world StartSceneController.Instance can be used.
 */
using Kx.Engine.Platform;
using Kx.Engine.Ui;
using Kx.Host.Content;
using Kx.Host.Store;
using Kx.Host.Tests.Core;
using Kx.Host.Tests.Store;

namespace Kx.Host.Tests.Content;

/// <summary>The publisher test scene from its scene file, on a headless world with the root manager.</summary>
public sealed class StartSceneTests
{
    /// <summary>
    /// The world has a content folder of its own, so the scene and its configuration are copied
    /// there before a test calls Open. The caller owns the returned world and disposes it.
    /// </summary>
    private static StoreWorld WorldWithScene()
    {
        var w = new StoreWorld(("store.answer", "buy"));
        var content = Path.Combine(w.Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.Copy(Path.Combine(KxMgrTests.RepoContent(), StartSceneController.Scene), Path.Combine(content, StartSceneController.Scene));
        File.Copy(Path.Combine(KxMgrTests.RepoContent(), PXSDK.ConfigResource), Path.Combine(content, PXSDK.ConfigResource));
        return w;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_or_escape_leaves_the_scene_and_starts_the_title_screen_again(bool escape)
    {
        using var w = WorldWithScene();
        var env = w.Root.luaMgr!.Env;
        // Replaces the title screen's start function with a counter. It is set after the root
        // manager is up, so only starts caused by leaving the scene are counted.
        env.DoString("Main.starts = 0 function Main.Start() Main.starts = Main.starts + 1 end");
        StartSceneController.Open();
        w.Step();
        var scene = StartSceneController.Instance!;
        if (escape)
        {
            w.Backend.TapKey(Key.Escape);
        }
        else
        {
            scene.backBtn!.Get<Button>()!.onClick.Invoke();
        }
        w.Step();
        Assert.Equal((1L, (StartSceneController?)null), (Convert.ToInt64(env.DoString("return Main.starts")[0],
            System.Globalization.CultureInfo.InvariantCulture), StartSceneController.Instance));
        // A cleared Instance alone would not show that the scene is gone, so its component and its
        // Canvas root are looked for as well.
        Assert.Empty(w.World.FindAll<StartSceneController>());
        Assert.DoesNotContain(w.World.Roots(), o => o.name == "Canvas");
    }

    [Fact]
    public void Only_login_shows_without_a_stored_login_and_logging_out_brings_it_back()
    {
        using var w = WorldWithScene();
        // Overwrites any stored login, so the scene opens in the logged-out state.
        UserStorageInfo.SaveUserHash("", "");
        StartSceneController.Open();
        w.Step();
        var scene = StartSceneController.Instance!;
        Assert.Equal((true, false, false), (scene.loginBtn!.activeSelf, scene.logoutBtn!.activeSelf, scene.iapBtn!.activeSelf));
        Assert.Equal("You are not login. Click Login", scene.statusText!.text);
        Assert.Equal(1, Define.PARTNER); // Init read the tav resource

        UserStorageInfo.SaveUserHash("secret-token", "u-1");
        // Called by hand so that the open scene reads the login saved just above.
        scene.SetStatus();
        Assert.Equal((false, true, true, true), (scene.loginBtn.activeSelf, scene.logoutBtn.activeSelf, scene.iapBtn.activeSelf,
            scene.isLoggedIn));
        Assert.DoesNotContain("secret-token", scene.statusText.text, StringComparison.Ordinal);

        // The click handler clears the key and updates the buttons itself; neither SetStatus nor a
        // step is needed here.
        scene.logoutBtn.Get<Button>()!.onClick.Invoke();
        Assert.Equal(("", true, false), (UserStorageInfo.GetAPIKey(), scene.loginBtn.activeSelf, scene.logoutBtn.activeSelf));
    }
}
