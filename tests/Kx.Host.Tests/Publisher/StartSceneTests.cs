/*
 * Opens the publisher test scene from the checkout's scene file and follows one login and logout
 * through its buttons and status text. The scene and its configuration are copied into the test
 * world's content before Open, which loads them from there. The stored login in UserStorageInfo is
 * the state that the test and the scene controller share.
 */
using Kx.Engine.Ui;
using Kx.Host.Tests.Store;

namespace Kx.Host.Tests.Publisher;

/// <summary>The publisher test scene from its scene file, on a headless world with the root manager.</summary>
public sealed class StartSceneTests
{
    [Fact]
    public void Only_login_shows_without_a_stored_login_and_logging_out_brings_it_back()
    {
        using var w = new StoreWorld(("store.answer", "buy"));
        var content = Path.Combine(w.Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.Copy(Path.Combine(KxMgrTests.RepoContent(), StartSceneController.Scene), Path.Combine(content, StartSceneController.Scene));
        File.Copy(Path.Combine(KxMgrTests.RepoContent(), PXSDK.ConfigResource), Path.Combine(content, PXSDK.ConfigResource));
        UserStorageInfo.SaveUserHash("", "");
        StartSceneController.Open();
        w.Step();
        var scene = StartSceneController.Instance!;
        Assert.Equal((true, false, false), (scene.loginBtn!.activeSelf, scene.logoutBtn!.activeSelf, scene.iapBtn!.activeSelf));
        Assert.Equal("You are not login. Click Login", scene.statusText!.text);
        Assert.Equal(1, Define.PARTNER); // Init read the tav resource

        UserStorageInfo.SaveUserHash("secret-token", "u-1");
        // Saving the login does not redraw the scene by itself in this test; SetStatus reads the
        // stored login and switches the buttons.
        scene.SetStatus();
        Assert.Equal((false, true, true, true), (scene.loginBtn.activeSelf, scene.logoutBtn.activeSelf, scene.iapBtn.activeSelf,
            scene.isLoggedIn));
        // The status text must not give away the login token.
        Assert.DoesNotContain("secret-token", scene.statusText.text, StringComparison.Ordinal);

        // Invoking onClick runs the scene's own logout handler, which must both clear the stored
        // key and switch the buttons, as the test does not call SetStatus again.
        scene.logoutBtn.Get<Button>()!.onClick.Invoke();
        Assert.Equal(("", true, false), (UserStorageInfo.GetAPIKey(), scene.loginBtn.activeSelf, scene.logoutBtn.activeSelf));
    }
}
