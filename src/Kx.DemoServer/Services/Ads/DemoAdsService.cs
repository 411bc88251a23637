using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.Ads;

/// <summary>
/// The rewarded-ad inventory under "/ads":
/// <list type="bullet">
/// <item>GET /ads/inventory?appKey=K: {"available": bool}.</item>
/// <item>POST /ads/show?appKey=K: one ad to play, {"adId", "seconds", "reward"}; 409 {"code", "description"}
/// when there is none to show.</item>
/// <item>POST /ads/mode?available=true|false&amp;seconds=S: fills or empties the inventory; sets the clip length.</item>
/// <item>POST /ads/rewards?appKey=K&amp;adId=ID: the client reports a reward granted; counted.</item>
/// </list>
/// </summary>
public sealed class DemoAdsService : IDemoService
{
    public const string Prefix = "/ads";

    /// <summary>The show-failure code when the inventory is empty.</summary>
    public const int NoFillCode = 509;

    private volatile bool available = true;
    private int seconds = 5;
    private int shown;
    private int rewards;

    public static string Url(string baseUrl) => baseUrl + Prefix;

    public bool Available { get => available; set => available = value; }

    /// <summary>Length of each clip in seconds.</summary>
    public int Seconds { get => Volatile.Read(ref seconds); set => Volatile.Write(ref seconds, Math.Clamp(value, 1, 60)); }

    public int Rewards => Volatile.Read(ref rewards);

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapGet("/inventory", (string? appKey) => Results.Json(new { available = available && !string.IsNullOrEmpty(appKey) }));
        group.MapPost("/show", (string? appKey) =>
        {
            if (!available || string.IsNullOrEmpty(appKey))
            {
                return Results.Json(new { code = NoFillCode, description = "Show Fail - No ads to show" },
                    statusCode: StatusCodes.Status409Conflict);
            }
            var n = Interlocked.Increment(ref shown);
            return Results.Json(new { adId = "demo-ad-" + n, seconds = Seconds, reward = "Gold x100" });
        });
        group.MapPost("/mode", (bool? available, int? seconds) =>
        {
            if (available is { } a)
            {
                Available = a;
            }
            if (seconds is { } s)
            {
                Seconds = s;
            }
            return Results.Ok();
        });
        group.MapPost("/rewards", (string? adId) =>
        {
            Interlocked.Increment(ref rewards);
            return Results.Ok();
        });
    }
}
