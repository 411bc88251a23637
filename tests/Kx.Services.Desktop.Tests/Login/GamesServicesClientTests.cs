/*
 * Signs in through GamesServicesClient against the demo games service and checks who the player is
 * and how failure shows. Clients share one folder, so a new client stands for the next run of the
 * game. A refusal or a dead connection comes back as false, not as an exception.
 */
using Kx.DemoServer.Services.Games;
using Kx.Services.Desktop.Login;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.Login;

public sealed class GamesServicesClientTests : IDisposable
{
    private readonly RunningServices services = new();

    public void Dispose() => services.Dispose();

    private GamesServicesClient Client(string? url = null) => new(url ?? services.Url("gamesUrl"), services.Client("games"));

    [Fact]
    public async Task The_local_user_signs_in_as_the_same_player_in_every_run_and_signs_out()
    {
        var first = Client();
        Assert.True(await first.AuthenticateAsync());
        var player = first.UserId;
        Assert.StartsWith("g", player);
        // Signing out ends the session but not the identity: the next client gets the same player.
        first.SignOut();
        Assert.False(first.IsAuthenticated);
        var next = Client();
        Assert.True(await next.AuthenticateAsync());
        Assert.Equal(player, next.UserId);
    }

    [Fact]
    public async Task A_refused_or_unreachable_sign_in_is_false_and_logs_only_in_debug()
    {
        services.Set.Games.Refuse = true;
        var lines = new List<string>();
        var client = new GamesServicesClient(services.Url("gamesUrl"), services.Client("games"), lines.Add);
        Assert.False(await client.AuthenticateAsync());
        // DebugLog is off by default, so the first refusal leaves no line and the second leaves
        // one.
        Assert.Empty(lines);
        client.DebugLog = true;
        Assert.False(await client.AuthenticateAsync());
        Assert.Equal(["games: sign-in refused (403)"], lines);
        Assert.False(await Client("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/games").AuthenticateAsync());
        Assert.Equal(0, services.Set.Games.SignIns);
        // Different names must give different ids; otherwise the same-player test would pass with
        // one constant id.
        Assert.NotEqual(DemoGamesService.PlayerId("a"), DemoGamesService.PlayerId("b"));
    }
}
