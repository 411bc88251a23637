using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Services.Desktop.Login;

namespace Kx.Host.Services;

/// <summary>
/// Social login for the scripts: initialises the provider when needed, logs out any logged-in user, and logs in
/// asking for "public_profile" and "email". Codes: 0 with the user id, −1 with empty text when the service did not
/// start, −2 with the service's error text when the user cancelled or the login failed. While the provider's screens
/// cover the game, game time stands still (time scale 0).
/// </summary>
public static class SocialLoginUtils
{
    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    // The callback and the provider belong to the running world.
    private sealed class State
    {
        public Action<int, string>? Callback;
        public ISocialLoginProvider Provider = SocialLogin.Instance;
    }

    private static State Current => World.Current.GetOrAdd(_ => new State());

    /// <summary>The pending login's result callback.</summary>
    public static Action<int, string>? loginCallback
    {
        get => Current.Callback;
        set => Current.Callback = value;
    }

    /// <summary>The running world's social-login provider: the desktop's social login (the publisher's demo sign-in page
    /// in the web view); <see cref="NoSocialLoginProvider"/> where a build has none.</summary>
    public static ISocialLoginProvider Provider
    {
        get => Current.Provider;
        set => Current.Provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Login(Action<int, string>? callback)
    {
        loginCallback = callback;
        var provider = Provider;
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
}
