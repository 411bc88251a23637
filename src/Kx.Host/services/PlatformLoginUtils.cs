using Kx.Engine;
using Kx.Services.Desktop.Common;
using Kx.Services.Desktop.Login;

namespace Kx.Host;

/// <summary>
/// Login through the games-services account: the platform is set up on first use (its debug log on exactly in test
/// mode), any signed-in user is signed out, then the local user signs in. Codes: 0 with the player id, −1 with empty
/// text on failure; without a callback nothing is reported.
/// </summary>
public static class PlatformLoginUtils
{
    /// <summary>The pending login's result callback.</summary>
    public static Action<int, string>? loginCallback;

    /// <summary>The activated games-services platform; empty until the first login.</summary>
    public static GamesServicesClient? platform;

    public static void Login(Action<int, string>? callback)
    {
        loginCallback = callback;
        if (platform is null)
        {
            platform = new GamesServicesClient(ServicePump.Setting(ServiceSettings.Games), ServicePump.Folder("games"),
                line => Log.Info(line));
            platform.DebugLog = KxMgr.Ins?.IsTest ?? false;
            PlatformsMade++;
        }
        var pump = ServicePump.Ensure();
        LogOut();
        var client = platform;
        pump.When(client.AuthenticateAsync(), signIn =>
        {
            var ok = signIn.IsCompletedSuccessfully && signIn.Result;
            callback?.Invoke(ok ? 0 : -1, ok ? client.UserId : "");
        });
    }

    public static void LogOut()
    {
        if (platform is { IsAuthenticated: true })
        {
            platform.SignOut();
        }
    }

    /// <summary>Forgets the platform (a test's new world and services).</summary>
    internal static void Reset()
    {
        platform = null;
        loginCallback = null;
    }

    /// <summary>Platforms set up in this process (tests check it stays one per login sequence).</summary>
    internal static int PlatformsMade { get; private set; }
}
