using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Engine.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.RemoteConfig;

/// <summary>
/// Remote configuration under "/config": the parameters of a JSON file the developer edits (an object of name to
/// string, number or bool), read fresh on every fetch and served with an ETag of its bytes.
/// <list type="bullet">
/// <item>GET /config/status: {"dependencyStatus": N}, the dependency check's answer (0 unless set otherwise).</item>
/// <item>GET /config/fetch: 200 {"parameters": {...}} with ETag; 304 for a matching If-None-Match; 429 with
/// Retry-After (seconds) when throttled; 500 when failing or when the file is not a JSON object.</item>
/// <item>POST /config/mode?mode=normal|throttled|fail&amp;retryAfter=S&amp;dependencyStatus=N: switches the answers.</item>
/// </list>
/// A missing file is created with sample parameters.
/// </summary>
public sealed class DemoRemoteConfigService : IDemoService
{
    public const string Prefix = "/config";

    /// <summary>The parameters a new document starts with.</summary>
    public const string SampleDocument = """
        {
          "welcome_text": "Welcome back, hero! Double rewards this weekend.",
          "daily_reward_gold": 250,
          "ads_enabled": true,
          "xp_multiplier": 1.5
        }
        """;

    private readonly Lock gate = new();
    private RemoteConfigMode mode;
    private int retryAfterSeconds = 60;
    private int dependencyStatus;

    /// <param name="documentPath">The parameter file; created with <see cref="SampleDocument"/> when missing. One that is
    /// not a JSON object when the service starts is set aside (<see cref="DamagedFile"/>) for the sample; one spoilt while
    /// it runs (a developer's edit under way) is answered 500 until it parses again.</param>
    public DemoRemoteConfigService(string documentPath)
    {
        DocumentPath = Path.GetFullPath(documentPath);
        var kept = DamagedFile.Read(DocumentPath, "Demo remote config: the parameter file", bytes => JsonNode.Parse(bytes) as JsonObject,
            "the sample parameters replace it");
        if (kept is null && !File.Exists(DocumentPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DocumentPath)!);
            File.WriteAllText(DocumentPath, SampleDocument);
        }
    }

    public string DocumentPath { get; }

    /// <summary>Fetches answered so far (any outcome).</summary>
    public int FetchCount { get; private set; }

    public static string Url(string baseUrl) => baseUrl + Prefix;

    /// <summary>Switches how fetches and the dependency check are answered.</summary>
    public void SetMode(RemoteConfigMode value, int retryAfter = 60, int status = 0)
    {
        lock (gate)
        {
            mode = value;
            retryAfterSeconds = Math.Max(1, retryAfter);
            dependencyStatus = status;
        }
    }

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapGet("/status", () =>
        {
            lock (gate)
            {
                return Results.Json(new { dependencyStatus });
            }
        });
        group.MapGet("/fetch", (Delegate)Fetch);
        group.MapPost("/mode", (string? mode, int? retryAfter, int? dependencyStatus) =>
        {
            if (!Enum.TryParse<RemoteConfigMode>(mode ?? "normal", ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
            {
                return Results.BadRequest("mode is normal, throttled or fail");
            }
            SetMode(parsed, retryAfter ?? 60, dependencyStatus ?? 0);
            return Results.Ok();
        });
    }

    /// <summary>How long each fetch waits before it is answered (a slow network).</summary>
    public TimeSpan Delay { get; set; }

    private async Task<IResult> Fetch(HttpContext context)
    {
        RemoteConfigMode now;
        int retry;
        lock (gate)
        {
            FetchCount++;
            now = mode;
            retry = retryAfterSeconds;
        }
        if (Delay > TimeSpan.Zero)
        {
            await Task.Delay(Delay, context.RequestAborted).ConfigureAwait(false);
        }
        if (now == RemoteConfigMode.Throttled)
        {
            context.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }
        if (now == RemoteConfigMode.Fail)
        {
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }

        byte[] bytes;
        JsonObject? parameters;
        try
        {
            bytes = await File.ReadAllBytesAsync(DocumentPath).ConfigureAwait(false);
            parameters = JsonNode.Parse(bytes) as JsonObject;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return Results.Problem("the parameter file cannot be read: " + ex.Message);
        }
        if (parameters is null)
        {
            return Results.Problem("the parameter file is not a JSON object");
        }

        var etag = "\"" + Convert.ToHexString(SHA256.HashData(bytes))[..16] + "\"";
        context.Response.Headers.ETag = etag;
        if (context.Request.Headers.IfNoneMatch.Contains(etag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.Json(new JsonObject { ["parameters"] = parameters });
    }
}
