using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Attribution;

/// <summary>
/// The push-messaging side: at start the desktop asks the service for this installation's messaging token and
/// raises <see cref="TokenReceived"/> with it (on the thread pool). The token is never logged.
/// </summary>
public sealed class MessagingClient(string? baseUrl, string installationId, Action<string>? log = null) : IPushMessaging
{
    private readonly string? baseUrl = ServiceHttp.Normalize(baseUrl);

    public event Action<string>? TokenReceived;

    /// <summary>Asks for the token; completes after <see cref="TokenReceived"/> was raised, or after a failure (logged).</summary>
    public async Task StartAsync()
    {
        if (baseUrl is null)
        {
            log?.Invoke("messaging: no service configured; no token");
            return;
        }
        try
        {
            var url = baseUrl + "/messaging-token?installationId=" + Uri.EscapeDataString(installationId);
            using var response = await ServiceHttp.Client.PostAsync(url, null).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var token = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))?["token"]?.GetValue<string>();
            if (!string.IsNullOrEmpty(token))
            {
                TokenReceived?.Invoke(token);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            log?.Invoke("messaging: no token, the service was not reached");
        }
    }
}
