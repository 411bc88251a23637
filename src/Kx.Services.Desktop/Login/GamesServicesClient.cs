using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Login;

/// <summary>
/// The games-services account of this desktop: a local user id made once (kept in an owner-only folder; one that cannot
/// be read is set aside for a new one) signs in at the games service, which answers the player id.
/// <see cref="DebugLog"/> switches a line per step.
/// </summary>
public sealed class GamesServicesClient : IGamesAccount
{
    /// <summary>The local user id's file name in its folder.</summary>
    public const string FileName = "games_local_user";

    private readonly string? baseUrl;
    private readonly Action<string>? log;
    private readonly string localId;

    public GamesServicesClient(string? baseUrl, string folder, Action<string>? log = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.log = log;
        localId = PrivateFile.Id(Path.Combine(ServiceHttp.PrivateFolder(folder), FileName), "Games: the local user id",
            "a new local user replaces it (the games service answers a new player)");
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
