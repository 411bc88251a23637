using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.Games;

/// <summary>
/// Games-services accounts under "/games": a device signs in with its local user id and gets its player id (the
/// same for the same local id); sign-out forgets the session.
/// <list type="bullet">
/// <item>POST /games/sign-in?localId=ID: {"playerId": "..."}; 403 while sign-in is refused.</item>
/// <item>POST /games/sign-out?localId=ID.</item>
/// <item>POST /games/mode?refuse=true|false: refuse sign-ins (a player who declines, a broken account).</item>
/// <item>GET /games/: the players signed in.</item>
/// </list>
/// </summary>
public sealed class DemoGamesService : IDemoService
{
    public const string Prefix = "/games";

    private readonly Lock gate = new();
    private readonly HashSet<string> signedIn = [];
    private volatile bool refuse;

    public static string Url(string baseUrl) => baseUrl + Prefix;

    /// <summary>While true, every sign-in is refused.</summary>
    public bool Refuse { get => refuse; set => refuse = value; }

    /// <summary>Sign-ins answered with a player id so far.</summary>
    public int SignIns { get; private set; }

    /// <summary>The player id of a local user id: stable, and not the local id itself.</summary>
    public static string PlayerId(string localId) =>
        "g" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("kx-games:" + localId)))[..15].ToLowerInvariant();

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapPost("/sign-in", (string localId) =>
        {
            if (refuse || localId.Length == 0)
            {
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            }
            var player = PlayerId(localId);
            lock (gate)
            {
                SignIns++;
                signedIn.Add(player);
            }
            return Results.Json(new { playerId = player });
        });
        group.MapPost("/sign-out", (string localId) =>
        {
            lock (gate)
            {
                signedIn.Remove(PlayerId(localId));
            }
            return Results.Ok();
        });
        group.MapPost("/mode", (bool refuse) =>
        {
            Refuse = refuse;
            return Results.Ok();
        });
        group.MapGet("/", () =>
        {
            lock (gate)
            {
                return Results.Json(new { signedIn = signedIn.ToList() });
            }
        });
    }
}
