using System.Net.Http.Json;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Attribution;

/// <summary>
/// Client of the attribution service. The installation id (also the attribution id) is made once and kept in an
/// owner-only folder (a kept id that cannot be read is set aside for a new one). Calls go out one after another in the
/// order they were made (the install first), on the thread pool; failures are reported through the log by name only —
/// the developer key and the messaging token never appear there.
/// </summary>
public sealed class AttributionClient : IAttribution
{
    /// <summary>The installation id's file name in its folder.</summary>
    public const string FileName = "installation_id";

    private readonly string? baseUrl;
    private readonly Action<string>? log;
    private readonly Lock gate = new();
    private Task chain = Task.CompletedTask;
    private string devKey = "";
    private string appId = "";

    /// <param name="baseUrl">The service ("…/attribution"); null or unusable: calls are dropped with a log line.</param>
    /// <param name="folder">The private folder of the installation id.</param>
    /// <param name="log">Where failures are reported.</param>
    public AttributionClient(string? baseUrl, string folder, Action<string>? log = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.log = log;
        InstallationId = PrivateFile.Id(Path.Combine(ServiceHttp.PrivateFolder(folder), FileName), "Attribution: the installation id",
            "a new installation id replaces it (the service counts a new install)");
    }

    public string InstallationId { get; }

    public bool DebugMode { get; set; }

    /// <summary>Anonymous tracking: the service is told not to tie the installation to a person.</summary>
    public bool Anonymous { get; set; }

    public bool Started { get; private set; }

    /// <summary>The last uninstall-tracking token handed over (kept in memory only).</summary>
    public string? UninstallToken { get; private set; }

    public void Init(string developerKey, string applicationId)
    {
        devKey = developerKey ?? "";
        appId = applicationId ?? "";
    }

    /// <summary>Announces the installation.</summary>
    public Task StartAsync()
    {
        Started = true;
        var body = new { installationId = InstallationId, appId, anonymous = Anonymous };
        return Queue("install", "/installs", body, withKey: true);
    }

    public Task TrackEventAsync(string name, IReadOnlyDictionary<string, string> values) =>
        Queue("event " + name, "/events",
            new { installationId = InstallationId, name, values = values ?? new Dictionary<string, string>() });

    public Task UpdateUninstallTokenAsync(string token)
    {
        UninstallToken = token;
        return Queue("uninstall token", "/uninstall-token", new { installationId = InstallationId, token });
    }

    private Task Queue(string what, string path, object body, bool withKey = false)
    {
        lock (gate)
        {
            chain = chain.ContinueWith(_ => Post(what, path, body, withKey), TaskScheduler.Default).Unwrap();
            return chain;
        }
    }

    private async Task Post(string what, string path, object body, bool withKey)
    {
        if (baseUrl is null)
        {
            log?.Invoke("attribution: no service configured; " + what + " dropped");
            return;
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = JsonContent.Create(body) };
            if (withKey)
            {
                request.Headers.Add("X-Dev-Key", devKey);
            }
            using var response = await ServiceHttp.Client.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log?.Invoke("attribution: " + what + " refused (" + (int)response.StatusCode + ")");
            }
            else if (DebugMode)
            {
                log?.Invoke("attribution: " + what + " sent");
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            log?.Invoke("attribution: " + what + " not sent, the service was not reached");
        }
    }
}
