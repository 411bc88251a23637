using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kx.DemoServer.Services.Attribution;

/// <summary>
/// Attribution and push messaging under "/attribution" (kept in memory for the run):
/// <list type="bullet">
/// <item>POST /attribution/installs: an <see cref="AttributionInstall"/>; the developer key travels in the
/// X-Dev-Key header and is checked to be present, never stored or shown.</item>
/// <item>POST /attribution/events: an <see cref="AttributionEvent"/> of a known installation (404 otherwise).</item>
/// <item>POST /attribution/messaging-token?installationId=ID: the messaging service hands the installation its
/// push token (the same one each time).</item>
/// <item>POST /attribution/uninstall-token: an <see cref="AttributionToken"/>: the token the attribution side keeps
/// for uninstall tracking.</item>
/// <item>GET /attribution/: what was received, as JSON.</item>
/// </list>
/// </summary>
public sealed class DemoAttributionService : IDemoService
{
    public const string Prefix = "/attribution";
    public const string DevKeyHeader = "X-Dev-Key";

    private readonly Lock gate = new();
    private readonly Dictionary<string, AttributionInstall> installs = [];
    private readonly Dictionary<string, string> messagingTokens = [];
    private readonly Dictionary<string, string> uninstallTokens = [];
    private readonly List<AttributionEvent> events = [];

    public static string Url(string baseUrl) => baseUrl + Prefix;

    public IReadOnlyList<AttributionInstall> Installs { get { lock (gate) { return installs.Values.ToList(); } } }

    public IReadOnlyList<AttributionEvent> Events { get { lock (gate) { return events.ToList(); } } }

    /// <summary>The uninstall-tracking token kept for an installation, or null.</summary>
    public string? UninstallToken(string installationId)
    {
        lock (gate)
        {
            return uninstallTokens.GetValueOrDefault(installationId);
        }
    }

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapPost("/installs", (HttpRequest request, AttributionInstall install) =>
        {
            if (string.IsNullOrEmpty(request.Headers[DevKeyHeader]) || install.InstallationId.Length == 0)
            {
                return Results.BadRequest("an install needs a developer key and an installation id");
            }
            lock (gate)
            {
                installs[install.InstallationId] = install;
            }
            return Results.Ok();
        });
        group.MapPost("/events", (AttributionEvent e) =>
        {
            lock (gate)
            {
                if (!installs.ContainsKey(e.InstallationId))
                {
                    return Results.NotFound("unknown installation");
                }
                events.Add(e);
            }
            return Results.Ok();
        });
        group.MapPost("/messaging-token", (string installationId) =>
        {
            lock (gate)
            {
                if (!messagingTokens.TryGetValue(installationId, out var token))
                {
                    token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
                    messagingTokens[installationId] = token;
                }
                return Results.Json(new { token });
            }
        });
        group.MapPost("/uninstall-token", (AttributionToken t) =>
        {
            lock (gate)
            {
                if (!installs.ContainsKey(t.InstallationId))
                {
                    return Results.NotFound("unknown installation");
                }
                uninstallTokens[t.InstallationId] = t.Token;
            }
            return Results.Ok();
        });
        group.MapGet("/", () =>
        {
            lock (gate)
            {
                return Results.Json(new
                {
                    installs = installs.Values.ToList(),
                    events = events.TakeLast(100).ToList(),
                    uninstallTokens = uninstallTokens.Count,
                });
            }
        });
    }
}
