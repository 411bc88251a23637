using System.Globalization;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Store;

/// <summary>
/// The publisher SDK: settings (<see cref="Init"/> reads the "tav" resource), the login, checkout and product pages, the
/// stored login and the version code. Made on first use; lives for the run.
/// </summary>
public sealed partial class PXSDK : SingletonDontDestroy<PXSDK>
{
    /// <summary>The built-in publisher configuration: {"service_id", "google_client_id"}.</summary>
    public const string ConfigResource = "tav.json";

    /// <summary>The app's package identifier as the publisher knows it.</summary>
    public static string PackageName { get; set; } = "com.kxhost.demo";

    /// <summary>True when the store in use is the iPhone's (the desktop store emulates one store; Google Play by default).</summary>
    public static Func<bool> IsIPhone { get; set; } = () =>
        World.CurrentOrNull is not null && TavrinMgr.Module() == StoreModule.AppleAppStore;

    /// <summary>Reads the configuration, then readies the account sign-in and the social login (a world without one of
    /// them says so in the log).</summary>
    public void Init(bool isProduction)
    {
        TavrinConfig config;
        try
        {
            config = Json.FromJson<TavrinConfig>(BuiltIn.ReadText(ConfigResource)) ?? new TavrinConfig();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Log.Error("The publisher configuration '" + ConfigResource + "' could not be read: " + e.Message);
            config = new TavrinConfig();
        }

        Define.PARTNER = config.ServiceId;
        Define.IS_PROD = isProduction;
        var services = HostServices.Current;
        if (services.AccountSignIn?.Invoke() is { } account)
        {
            account.RequestIdToken = true;
            account.WebClientId = config.GoogleClientId;
        }
        else
        {
            Log.Warning("Publisher: " + HostServices.Missing("account sign-in") + "; the Google login fails");
        }

        if (services.SocialLogin?.Invoke() is not { } social)
        {
            Log.Warning("Publisher: " + HostServices.Missing("social login") + "; the Facebook login fails");
        }
        else if (!social.IsInitialized)
        {
            social.Init(
                () => Log.Info(string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'",
                    social.IsLoggedIn, social.IsInitialized)),
                shown => Log.Info("Is game shown: " + shown));
        }
        else
        {
            social.ActivateApp();
        }

        // The platform's remote services need nothing installed: the check answers at once, and says so where the world
        // has none.
        var status = services.RemoteConfig is null ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        Log.Info("Remote services dependency status: " + status);
        Log.Info("Remote services dependency check returned: " + status);
    }

    /// <summary>Opens the login page; the callbacks are added to the login, play-now and social-login lists.</summary>
    public void ShowLogin(Action<string, string>? loginCallback, Action<string, string>? playnowCallback,
        Action<string, string>? fbLoginCallback)
    {
        int code = GetVersionCode();
        var url = Define.AccountHost + string.Format(CultureInfo.InvariantCulture, Define.QUERY_PARAMS, Define.PARTNER, code,
            PackageName, GetOsId());
        Log.Info("Version Code: " + code);
        Log.Info("Url: " + url);
        var web = SDKWebviewController.Instance!;
        AddIfSet(web.OnLoginSuccess, loginCallback);
        AddIfSet(web.OnPlaynowClicked, playnowCallback);
        AddIfSet(web.OnSnsLoginSuccess, fbLoginCallback);
        web.Load(url);
    }

    private static void AddIfSet(List<Action<string, string>> list, Action<string, string>? callback)
    {
        if (callback is not null)
        {
            list.Add(callback);
        }
    }

    /// <summary>Forgets the stored login and logs out of the social login.</summary>
    public void LogOut()
    {
        UserStorageInfo.SaveUserHash("", "");
        HostServices.Current.SocialLogin?.Invoke().LogOut();
    }

    public string GetStoredApiToken() => UserStorageInfo.GetAPIKey();

    public string GetStoredUuid() => UserStorageInfo.GetUuid();

    /// <summary>1 on an iPhone, 2 everywhere else.</summary>
    public static int GetOsId() => IsIPhone() ? 1 : 2;

    /// <summary>
    /// The app's version code less 100000 when it is greater than 100000. The desktop's version code is the launch setting
    /// "versionCode" (a whole number), else 1.
    /// </summary>
    public static int GetVersionCode()
    {
        var text = World.CurrentOrNull?.App.GetSetting("versionCode") ?? "";
        int code = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
        return VersionCodeOf(code);
    }

    /// <summary>The version code rule: above 100000 the excess, otherwise unchanged.</summary>
    public static int VersionCodeOf(int raw) => raw > 100000 ? raw - 100000 : raw;

    /// <summary>The checkout page's address (the product page's with a product id).</summary>
    public static string CheckoutUrl(string? productId = null)
    {
        var args = new object[]
        {
            Uri.EscapeDataString(UserStorageInfo.GetAPIKey()), 1, PackageName, GetOsId(), Define.PARTNER,
            Uri.EscapeDataString(productId ?? ""),
        };
        return Define.AccountHost + string.Format(CultureInfo.InvariantCulture,
            productId is null ? Define.QUERY_PARAMS_IAP : Define.QUERY_PARAMS_PRODUCT, args);
    }

    /// <summary>Opens the product page of a publisher product; the package chosen there goes to the callback.</summary>
    public void ShowProductView(string productId, Action<string>? iapNameCallback) => OpenShop(CheckoutUrl(productId), iapNameCallback);

    private static void OpenShop(string url, Action<string>? callback)
    {
        var web = SDKWebviewController.Instance!;
        web.ClearDelegate();
        if (callback is not null)
        {
            web.OnIAPPackageNameSuccess.Add(callback);
        }

        web.Load(url);
    }
}
