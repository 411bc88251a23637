using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// Social login for the scripts: initialises the provider when needed, logs out any logged-in user, and logs in
/// asking for "public_profile" and "email". Codes: 0 with the user id, −1 with empty text when the service did not
/// start, −2 with the service's error text when the user cancelled or the login failed. While the provider's screens
/// cover the game, game time stands still (time scale 0). In a world without a social-login service every login reports
/// −1 with the one line that says so, in the next frame.
/// </summary>
public static class SocialLoginUtils
{
    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    // The callback and the provider belong to the running world.
    private sealed class State
    {
        public Action<int, string>? Callback;
        public ISocialLoginProvider? Provider;
    }

    private static State Current => World.Current.GetOrAdd(_ => new State());

    /// <summary>The pending login's result callback.</summary>
    public static Action<int, string>? loginCallback
    {
        get => Current.Callback;
        set => Current.Callback = value;
    }

    /// <summary>The running world's social-login provider: the world's social login (<see cref="HostServices.SocialLogin"/>;
    /// on the desktop the publisher's demo sign-in page in the web view), or one that says there is none.</summary>
    public static ISocialLoginProvider Provider
    {
        get => Current.Provider ??= (ISocialLoginProvider?)HostServices.Current.SocialLogin?.Invoke() ?? new UnavailableSocialLogin();
        set => Current.Provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Login(Action<int, string>? callback)
    {
        loginCallback = callback;
        var provider = Provider;
        if (provider is UnavailableSocialLogin)
        {
            var reason = "Social login: " + HostServices.Missing("social login");
            Log.Warning(reason);
            ServicePump.Ensure().Post(() => callback?.Invoke(-1, reason));
            return;
        }

        if (provider.IsInitialized)
        {
            LoginStep(provider);
            return;
        }
        provider.Initialize(() =>
        {
            if (provider.IsInitialized)
            {
                LoginStep(provider);
            }
            else
            {
                callback?.Invoke(-1, "");
            }
        }, OnGameShown);
    }

    public static void LogOut()
    {
        if (Provider.IsLoggedIn)
        {
            Provider.LogOut();
        }
    }

    private static void LoginStep(ISocialLoginProvider provider)
    {
        var callback = loginCallback;
        LogOut();
        provider.LogIn(ReadPermissions, result =>
        {
            if (provider.IsLoggedIn && result.LoggedIn)
            {
                XDebug.Log(result.UserId);
                callback?.Invoke(0, result.UserId);
                foreach (var permission in result.Permissions)
                {
                    Log.Info(permission);
                }
            }
            else
            {
                XDebug.Log("User cancelled login " + result.Error);
                callback?.Invoke(-2, result.Error);
            }
        });
    }

    private static void OnGameShown(bool shown)
    {
        if (World.CurrentOrNull is { } world)
        {
            world.Clock.TimeScale = shown ? 1 : 0;
        }
    }

    /// <summary>The provider of a world without a social-login service: never initialised, never logged in.</summary>
    private sealed class UnavailableSocialLogin : ISocialLoginProvider
    {
        public bool IsInitialized => false;

        public bool IsLoggedIn => false;

        public void Initialize(Action onInitComplete, Action<bool> onGameShown) => onInitComplete();

        public void LogOut()
        {
        }

        public void LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult) =>
            onResult(new SocialLoginResult(false, "", [], HostServices.Missing("social login")));
    }
}
