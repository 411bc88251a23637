using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.Review;

/// <summary>
/// The in-app review service under "/review":
/// <list type="bullet">
/// <item>POST /review/flow: {"flowId"} to launch a prompt with; 503 while requests fail.</item>
/// <item>POST /review/submit?flowId=ID&amp;stars=N: the prompt's answer (N = 0 for "not now"); 404 for an unknown
/// flow, 503 while launches fail.</item>
/// <item>POST /review/mode?failRequest=true|false&amp;failLaunch=true|false.</item>
/// <item>GET /review/: the answers received.</item>
/// </list>
/// </summary>
public sealed class DemoReviewService : IDemoService
{
    public const string Prefix = "/review";

    private readonly Lock gate = new();
    private readonly HashSet<string> flows = [];
    private readonly List<int> answers = [];
    private volatile bool failRequest;
    private volatile bool failLaunch;

    public static string Url(string baseUrl) => baseUrl + Prefix;

    public bool FailRequest { get => failRequest; set => failRequest = value; }

    public bool FailLaunch { get => failLaunch; set => failLaunch = value; }

    /// <summary>Stars of each answer received (0 = not now).</summary>
    public IReadOnlyList<int> Answers { get { lock (gate) { return answers.ToList(); } } }

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapPost("/flow", () =>
        {
            if (failRequest)
            {
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            var id = Guid.NewGuid().ToString("N");
            lock (gate)
            {
                flows.Add(id);
            }
            return Results.Json(new { flowId = id });
        });
        group.MapPost("/submit", (string flowId, int stars) =>
        {
            if (failLaunch)
            {
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            lock (gate)
            {
                if (!flows.Remove(flowId))
                {
                    return Results.NotFound();
                }
                answers.Add(Math.Clamp(stars, 0, 5));
            }
            return Results.Ok();
        });
        group.MapPost("/mode", (bool? failRequest, bool? failLaunch) =>
        {
            FailRequest = failRequest ?? false;
            FailLaunch = failLaunch ?? false;
            return Results.Ok();
        });
        group.MapGet("/", () =>
        {
            lock (gate)
            {
                return Results.Json(new { answers });
            }
        });
    }
}
