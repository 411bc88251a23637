using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Core;
using Kx.Host.Store;
using Kx.Host.Platform;

namespace Kx.Host.Content;

/// <summary>
/// The publisher account's test scene (content/scenes/publisher.json; kxhost --scene scenes/publisher.json, or the
/// title screen's "Publisher test scene"): shows whether a publisher login is stored, offers login, social login, logout
/// and a test purchase, and prints each result on the status line. The stored key itself is never shown. Back (or
/// Escape) returns to the title screen: the scene and this controller go, and the main script starts again.
/// </summary>
public sealed class StartSceneController : Behaviour
{
    /// <summary>The scene file.</summary>
    public const string Scene = "scenes/publisher.json";

    public Text? statusText;
    public SceneObject? loginBtn;
    /// <summary>The social-login button (the scene binds it like the others).</summary>
    public SceneObject? loginFbBtn;
    public SceneObject? logoutBtn;
    public SceneObject? iapBtn;
    /// <summary>The Back button: to the title screen.</summary>
    public SceneObject? backBtn;
    public bool isLoggedIn;
    private bool leaving;

    /// <summary>The controller of the running scene.</summary>
    public static StartSceneController? Instance
    {
        get => World.CurrentOrNull?.Get<StartSceneController>();
        private set => World.Current.Set(value);
    }

    /// <summary>Loads the test scene (the root manager stays; the title screen goes).</summary>
    public static void Open() => World.Current.Scenes.Load(Scene);

    protected override void OnStart()
    {
        PXSDK.Instance!.Init(false);
        Instance = this;
        Bind(loginBtn, OnClickLogInButton);
        Bind(loginFbBtn, OnClickLoginFbButton);
        Bind(logoutBtn, OnClickLogOutButton);
        Bind(iapBtn, OnClickOpenListIAPButton);
        Bind(backBtn, OnClickBackButton);
        SetStatus();
        sceneObject.KeepAcrossScenes();
        Kx.Engine.Platform.Log.Info("Start");
        // The test purchase needs the publisher flow's store client: set it up as the scripts would.
        var bridge = KxMgr.Ins?.tavrinMgr;
        if (bridge is not null && bridge.iapListener is null)
        {
            bridge.InitTavrinSdk(false);
            bridge.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
            bridge.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
            bridge.AddProduct("hero_pass", "kx_hero_pass", "com.kxhost.demo.hero.pass");
            bridge.onPurchaseCompleted = (code, message, receipt, name) =>
            {
                if (code is 1 or 222 && name.Length > 0)
                {
                    bridge.ConfirmPendingPurchase(name);
                }
            };
            bridge.InitPurchasing();
        }
    }

    /// <summary>Leaves for the title screen at the next frame (not inside the click that asked).</summary>
    public void OnClickBackButton() => leaving = true;

    protected override void OnUpdate()
    {
        if (World.Current.Input.KeyDown(Key.Escape))
        {
            leaving = true;
        }
        if (!leaving)
        {
            return;
        }

        leaving = false;
        Kx.Engine.Platform.Log.Info("Back to the title screen");
        World.Current.Scenes.UnloadCurrent();
        sceneObject.Destroy();
        KxMgr.Ins?.RunGame();
    }

    private static void Bind(SceneObject? button, Action onClick) => button?.Get<Button>()?.onClick.AddListener(onClick);

    /// <summary>Writes a line to the status line.</summary>
    public void Log(string val)
    {
        if (statusText is not null)
        {
            statusText.text = val;
        }
    }

    /// <summary>Shows whether a login is stored, and the buttons that fit.</summary>
    public void SetStatus()
    {
        isLoggedIn = UserStorageInfo.GetAPIKey().Length > 0;
        Log(isLoggedIn ? "A publisher login is stored." : "You are not login. Click Login");
        loginBtn?.SetActive(!isLoggedIn);
        logoutBtn?.SetActive(isLoggedIn);
        iapBtn?.SetActive(isLoggedIn);
    }

    public void OnClickLogInButton()
    {
        Log("Login Clicked");
        PXSDK.Instance!.ShowLogin(
            (token, uuid) =>
            {
                Log("Login ID Success");
                SetStatus();
            },
            (token, uuid) =>
            {
                Log("PlayNow Success");
                SetStatus();
            },
            (token, uuid) =>
            {
                Log("Social login Success");
                SetStatus();
            });
    }

    public void OnClickLoginFbButton()
    {
        if (HostServices.Current.SocialLogin?.Invoke() is not { } social)
        {
            Log("Error Response:\n" + HostServices.Missing("social login"));
            return;
        }

        social.LogInWithReadPermissions(["public_profile"], result =>
        {
            // The raw result holds the access token: only its kind is shown.
            string line = result is null ? "Null Response\n"
                : result.Error.Length > 0 ? "Error Response:\n" + result.Error
                : result.Cancelled ? "Cancelled Response:\n" + "(cancelled)"
                : result.RawResult.Length == 0 ? "Empty Response\n"
                : "Success Response:\n" + "(access token received)";
            Log(line + (result is null ? "" : "\n" + (result.Succeeded ? "signed in as " + result.UserId : "not signed in")));
        });
    }

    public void OnClickLogOutButton()
    {
        Log("LogOut Clicked");
        UserStorageInfo.SaveUserHash("", "");
        SetStatus();
    }

    public void OnClickOpenListIAPButton()
    {
        PXSDK.Instance!.BuyProduct("10001", new GameUserData(1, 1, 1, "1234"), response =>
        {
            Kx.Engine.Platform.Log.Info((int)response.ErrorCode + " | " + response.Message);
            var receipt = response.Receipt.Length > 0 ? "(product JSON, " + response.Receipt.Length + " characters)" : "";
            Log(response.Message + " Receipt: " + receipt);
        });
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
