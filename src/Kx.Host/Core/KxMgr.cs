using System.Net.Security;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Content;
using Kx.Host.DevLoop;
using Kx.Host.Network;
using Kx.Host.Services;
using Kx.Host.Store;
using Kx.Host.Util;

namespace Kx.Host.Core;

/// <summary>
/// The root manager: the one component that lives for the whole run, on the root object of the first scene.
/// <para>Creation (OnCreate): installs the TLS client settings for HTTP, keeps its object across scene loads, sets
/// <see cref="Ins"/>, then creates the network manager (<see cref="networkMgr"/>), the script host
/// (<see cref="luaMgr"/>, which publishes this object to the scripts as <c>kxHost</c>), the store purchase manager
/// (<see cref="iapMgr"/>) and the content bundle manager (<see cref="assetBundleMgr"/>).</para>
/// <para>Start (OnStart): the run configuration (reset flag off, multi-touch off, the screen never sleeps, PVE off,
/// <see cref="UrlLua"/> = private folder + "/", the log viewer in test mode), then <see cref="RunGame"/>.</para>
/// <para>Every frame, in this order: <see cref="onBackPress"/> when the back key (Escape) went down, then
/// <see cref="onUpdate"/>, then <see cref="onChangeOrientation"/> when the screen orientation differs from
/// <see cref="orientation"/> (stored first; while the hook is empty the stored value stays), then the network
/// manager's step, which delivers what the network threads queued. A failing hook is logged and the pump goes on.</para>
/// <para>Pause and focus reach <see cref="onPause"/> as codes: 0 paused, 1 resumed, 2 focus lost, 3 focus gained.
/// Quit: the network manager's quit step (the connection is closed), then the script host's.</para>
/// </summary>
public sealed class KxMgr : Behaviour
{
    /// <summary>The module that starts the game.</summary>
    public const string MainModule = "lua.client.core.main.Main";

    /// <summary>The chunk that starts the game: loads the main module and calls its Start.</summary>
    public const string MainChunk = "require '" + MainModule + "' \n Main.Start()";

    /// <summary>Template of the on-screen log viewer created at start in test mode.</summary>
    public const string LogViewerTemplate = "templates/LogViewer.json";

    /// <summary>PVE flag from the scene; cleared at start.</summary>
    public bool isPVE;
    /// <summary>Test mode from the scene; switches <see cref="XDebug"/> output.</summary>
    public bool isTest;

    /// <summary>The root manager of the running world, or null before it was created.</summary>
    public static KxMgr? Ins => World.CurrentOrNull?.Get<KxMgr>();

    /// <summary>The private folder followed by "/": where downloaded scripts live.</summary>
    public string UrlLua { get; private set; } = "";
    public bool IsPVE => isPVE;
    /// <summary>Test mode; writing it switches <see cref="XDebug"/> output on or off at once.</summary>
    public bool IsTest { get => isTest; set => isTest = value; }
    /// <summary>A flag for the scripts; cleared at start, never read by the host.</summary>
    public bool IsResetGame { get; set; }

    /// <summary>Hook: the back key went down this frame.</summary>
    public Action? onBackPress = Nothing;
    /// <summary>Hook: every frame.</summary>
    public Action? onUpdate = Nothing;
    /// <summary>Hook: 0 paused, 1 resumed, 2 focus lost, 3 focus gained.</summary>
    public Action<int>? onPause = NothingInt;
    /// <summary>Hook: the screen orientation changed; read the new one from Display.</summary>
    public Action? onChangeOrientation = Nothing;
    /// <summary>The scripts' advertising-identifier handler; the host never calls it.</summary>
    public Action<string>? onGetAdvertisingId = NothingString;

    public LuaMgr? luaMgr;
    public NetworkMgr? networkMgr;
    public IAPMgr? iapMgr;
    private TavrinMgr? tavrin;

    /// <summary>The publisher purchase bridge, made on first use.</summary>
    public TavrinMgr tavrinMgr => tavrin ??= new TavrinMgr();
    public AssetBundleMgr? assetBundleMgr;
    /// <summary>The service wrappers: empty until the scripts create them and store them here.</summary>
    public AttributionUtils? attribution;
    public RemoteConfigUtils? remoteConfig;
    public AdsUtils? ads;
    public ReviewUtils? review;

    /// <summary>The orientation last reported to the scripts; None until the first report.</summary>
    public ScreenOrientation orientation;

    private readonly Dictionary<string, (string Message, int Repeats)> hookFailures = new(StringComparer.Ordinal);
    private ScriptErrorPage? errorPage;

    private static void Nothing() { }
    private static void NothingInt(int _) { }
    private static void NothingString(string _) { }

    /// <summary>TLS client settings for each HTTPS connection the host opens to <paramref name="address"/>.</summary>
    public static SslClientAuthenticationOptions Tls11ClientFactory(Uri address, IReadOnlyList<SslApplicationProtocol> protocols) =>
        SupportForTLS11TlsClient.Create(address, protocols);

    protected override void OnCreate()
    {
        HttpTls.ClientFactory = Tls11ClientFactory;
        sceneObject.KeepAcrossScenes();
        World.Current.Set(this);
        XDebug.ClearErrorBuffer();
        networkMgr = new NetworkMgr(this);
        luaMgr = new LuaMgr(this);
        iapMgr = new IAPMgr(this);
        assetBundleMgr = new AssetBundleMgr(this);
        // The developer's aids: shown in test mode or with --watch only.
        errorPage = sceneObject.Get<ScriptErrorPage>() ?? sceneObject.Add<ScriptErrorPage>();
        if (sceneObject.Get<LuaConsole>() is null)
        {
            sceneObject.Add<LuaConsole>();
        }
    }

    protected override void OnStart()
    {
        SetConfig();
        RunGame();
    }

    private void SetConfig()
    {
        var world = World.Current;
        IsResetGame = false;
        world.Display.MultiTouchEnabled = false;
        world.Display.SleepTimeout = -1;
        isPVE = false;
        UrlLua = string.Format("{0}/", GameUtils.PrivateFolder());
        if (IsTest && !isPVE)
        {
            GameUtils.Instantiate(LogViewerTemplate);
        }
    }

    /// <summary>
    /// Runs the main script (<see cref="MainChunk"/>). When it fails to load or start, the failure (module, file,
    /// line, error) is logged as an error whatever test mode says, and shown on screen by a
    /// <see cref="StartFailureNotice"/> on this object.
    /// </summary>
    public void RunGame()
    {
        if (luaMgr is null)
        {
            return;
        }
        try
        {
            luaMgr.Env.DoString(MainChunk, "chunk");
        }
        catch (Exception ex)
        {
            var failure = StartFailure.From(ex, MainModule, UrlLua);
            Log.Error(failure.ToString());
            XDebug.LogException(ex, StartFailure.Where);
            (sceneObject.Get<StartFailureNotice>() ?? sceneObject.Add<StartFailureNotice>()).Failure = failure;
        }
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void GetTrackingIos14() { }

    protected override void OnUpdate()
    {
        var world = World.Current;
        if (world.Input.KeyDown(Key.Escape) && onBackPress is { } back)
        {
            Call(back, nameof(onBackPress));
        }

        if (onUpdate is { } update)
        {
            Call(update, nameof(onUpdate));
        }

        var now = world.Display.Orientation;
        if (now != orientation && onChangeOrientation is { } changed)
        {
            orientation = now;
            Call(changed, nameof(onChangeOrientation));
        }
        networkMgr?.Update();
    }

    protected override void OnAppPause(bool paused) => Pause(paused ? 0 : 1);
    protected override void OnAppFocus(bool focused) => Pause(focused ? 3 : 2);

    private void Pause(int code)
    {
        if (onPause is { } hook)
        {
            Call(() => hook(code), nameof(onPause));
        }
    }

    protected override void OnQuit()
    {
        networkMgr?.OnQuit();
        luaMgr?.OnQuit();
    }

    /// <summary>
    /// Runs a hook; a failure is logged naming the hook. A hook that fails again with the same message is not logged
    /// again (it would be once a frame): the error page counts it, and the log says how often it repeated once the
    /// hook succeeds or fails differently.
    /// </summary>
    private void Call(Action hook, string name)
    {
        try
        {
            hook();
            EndRepeats(name);
        }
        catch (Exception ex)
        {
            if (hookFailures.TryGetValue(name, out var last) && last.Message == ex.Message)
            {
                hookFailures[name] = (last.Message, last.Repeats + 1);
                errorPage?.CountRepeat(ex, "hook " + name);
                return;
            }

            EndRepeats(name);
            hookFailures[name] = (ex.Message, 0);
            Log.Exception(ex, "hook " + name);
        }
    }

    private void EndRepeats(string name)
    {
        if (hookFailures.Remove(name, out var last) && last.Repeats > 0)
        {
            Log.Error($"hook {name}: the error above repeated {last.Repeats} more time(s)");
        }
    }
}
