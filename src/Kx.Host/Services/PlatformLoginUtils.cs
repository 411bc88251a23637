using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// Login through the games-services account: the platform is set up on first use (its debug log on exactly in test
/// mode), any signed-in user is signed out, then the local user signs in. Codes: 0 with the player id, −1 with empty
/// text on failure (a sign-in that answers no player id fails too); without a callback nothing is reported. The
/// callback and the platform belong to the running world. In a world without a games-services account every login
/// reports −1 with the one line that says so, in the next frame.
/// </summary>
public static class PlatformLoginUtils
{
    private sealed class State
    {
        public Action<int, string>? Callback;
        public IGamesAccount? Platform;
        public int Made;
    }

    private static State Current => World.Current.GetOrAdd(_ => new State());

    /// <summary>The pending login's result callback.</summary>
    public static Action<int, string>? loginCallback
    {
        get => Current.Callback;
        set => Current.Callback = value;
    }

    /// <summary>The activated games-services platform; empty until the first login.</summary>
    public static IGamesAccount? platform
    {
        get => Current.Platform;
        set => Current.Platform = value;
    }

    public static void Login(Action<int, string>? callback)
    {
        loginCallback = callback;
        var pump = ServicePump.Ensure();
        if (platform is null)
        {
            if (HostServices.Current.GamesAccount is not { } games)
            {
                var reason = "Games login: " + HostServices.Missing("games-services account");
                Log.Warning(reason);
                pump.Post(() => callback?.Invoke(-1, reason));
                return;
            }

            platform = games(ServicePump.Context("games", line => Log.Info(line)));
            platform.DebugLog = KxMgr.Ins?.IsTest ?? false;
            Current.Made++;
        }

        LogOut();
        var client = platform;
        pump.When(client.AuthenticateAsync(), signIn =>
        {
            // A sign-in without a player id is no sign-in the game can use.
            var player = signIn.IsCompletedSuccessfully && signIn.Result ? client.UserId ?? "" : "";
            callback?.Invoke(player.Length > 0 ? 0 : -1, player);
        });
    }

    public static void LogOut()
    {
        if (platform is { IsAuthenticated: true })
        {
            platform.SignOut();
        }
    }

    /// <summary>Platforms set up in the running world (tests check it stays one per login sequence).</summary>
    internal static int PlatformsMade => Current.Made;
}
