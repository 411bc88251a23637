using Kx.Engine.Scene;
using Kx.Services.Desktop.Ads;
using Kx.Services.Desktop.Analytics;
using Kx.Services.Desktop.Attribution;
using Kx.Services.Desktop.Common;
using Kx.Services.Desktop.Login;
using Kx.Services.Desktop.RemoteConfig;
using Kx.Services.Desktop.Review;
using Kx.Services.Desktop.Store;
using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop;

/// <summary>
/// The desktop's platform services for a host world: every contract of <see cref="HostServices"/> served by a service of
/// ours. The HTTP services find their address in the launch setting <see cref="ServiceSettings"/> names (kxhost sets
/// them for its embedded demo services; an unset one leaves the service unconfigured, and it fails as the contract
/// says); the store keeps its data in the persistent folder's "store" folder; the web view and the sign-in pages run in
/// the installed Chromium.
/// </summary>
public static class DesktopServices
{
    /// <summary>A fresh set (the factories keep no state of their own; the per-world services are the world's).</summary>
    public static HostServices Create() => new()
    {
        Analytics = c => new AnalyticsClient(c.Setting(ServiceSettings.Analytics), c.Folder, log: c.Log),
        RemoteConfig = c => new RemoteConfigClient(c.Setting(ServiceSettings.RemoteConfig), c.Folder),
        Attribution = c => new AttributionClient(c.Setting(ServiceSettings.Attribution), c.Folder, c.Log),
        PushMessaging = (c, installationId) => new MessagingClient(c.Setting(ServiceSettings.Attribution), installationId, c.Log),
        GamesAccount = c => new GamesServicesClient(c.Setting(ServiceSettings.Games), c.Folder, c.Log),
        SocialLogin = () => Login.SocialLogin.Instance,
        AccountSignIn = () => Login.AccountSignIn.Instance,
        RewardedAds = (c, appKey) => RewardedAdPlayer.Create(new RewardedAdClient(c.Setting(ServiceSettings.Ads), appKey)),
        Review = c => new ReviewClient(c.Setting(ServiceSettings.Review)),
        Store = () => StoreHost.Current,
        WebView = OpenWebView,
    };

    // A web view over the whole window on an object of its own, kept across scenes until it is closed.
    private static BrowserView OpenWebView()
    {
        var holder = new SceneObject("[webview]");
        holder.KeepAcrossScenes();
        return holder.Add<BrowserView>();
    }
}
