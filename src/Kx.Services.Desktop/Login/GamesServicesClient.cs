using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Login;

/// <summary>
/// The games-services account of this desktop: a local user id made once (kept in an owner-only folder) signs in at
/// the games service, which answers the player id. <see cref="DebugLog"/> switches a line per step.
/// </summary>
public sealed class GamesServicesClient : IGamesAccount
{
    private const string IdFile = "games_local_user";

    private readonly string? baseUrl;
    private readonly Action<string>? log;
    private readonly string localId;

    public GamesServicesClient(string? baseUrl, string folder, Action<string>? log = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.log = log;
        var path = Path.Combine(ServiceHttp.PrivateFolder(folder), IdFile);
        var stored = PrivateFile.Read(path)?.Trim();
        if (stored is null || !Guid.TryParse(stored, out _))
        {
            stored = Guid.NewGuid().ToString("D");
            PrivateFile.Write(path, stored);
        }
        localId = stored;
    }

    public bool DebugLog { get; set; }

    public bool IsAuthenticated => UserId.Length > 0;

    /// <summary>The signed-in player's id; empty when signed out.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Signs the local user in; false when the service refuses or is not reached.</summary>
    public async Task<bool> AuthenticateAsync()
    {
        if (baseUrl is null)
        {
            Debug("games: no service configured");
            return false;
        }
        try
        {
            using var response = await ServiceHttp.Client.PostAsync(baseUrl + "/sign-in?localId=" + Uri.EscapeDataString(localId), null)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Debug("games: sign-in refused (" + (int)response.StatusCode + ")");
                return false;
            }
            var player = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))?["playerId"]?.GetValue<string>();
            UserId = player ?? "";
            Debug("games: signed in as " + UserId);
            return UserId.Length > 0;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            Debug("games: the service was not reached");
            return false;
        }
    }

    public void SignOut()
    {
        if (!IsAuthenticated)
        {
            return;
        }
        UserId = "";
        Debug("games: signed out");
        if (baseUrl is not null)
        {
            _ = ServiceHttp.Client.PostAsync(baseUrl + "/sign-out?localId=" + Uri.EscapeDataString(localId), null)
                .ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    private void Debug(string line)
    {
        if (DebugLog)
        {
            log?.Invoke(line);
        }
    }
}
