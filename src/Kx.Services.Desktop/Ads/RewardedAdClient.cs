using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Ads;

/// <summary>HTTP side of the rewarded ads: the inventory's availability, one ad to play, the reward report.</summary>
public sealed class RewardedAdClient(string? baseUrl, string appKey)
{
    private readonly string? baseUrl = ServiceHttp.Normalize(baseUrl);

    public bool IsConfigured => baseUrl is not null && appKey.Length > 0;

    /// <summary>Whether the inventory has an ad; false when the service is not reached.</summary>
    public async Task<bool> IsAvailableAsync()
    {
        if (!IsConfigured)
        {
            return false;
        }
        try
        {
            var text = await ServiceHttp.Client.GetStringAsync(baseUrl + "/inventory?appKey=" + Uri.EscapeDataString(appKey))
                .ConfigureAwait(false);
            return JsonNode.Parse(text)?["available"]?.GetValue<bool>() ?? false;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>An ad to play, or why there is none.</summary>
    public async Task<(RewardedAd? Ad, AdShowFailure? Failure)> RequestAsync()
    {
        if (!IsConfigured)
        {
            return (null, new AdShowFailure(AdShowFailure.NotInitialised, "Show Fail - The ad service is not initialised"));
        }
        try
        {
            using var response = await ServiceHttp.Client.PostAsync(baseUrl + "/show?appKey=" + Uri.EscapeDataString(appKey), null)
                .ConfigureAwait(false);
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (response.StatusCode == HttpStatusCode.Conflict)
            {
                return (null, new AdShowFailure(body?["code"]?.GetValue<int>() ?? AdShowFailure.NoFill,
                    body?["description"]?.GetValue<string>() ?? "Show Fail - No ads to show"));
            }
            response.EnsureSuccessStatusCode();
            var ad = new RewardedAd(body?["adId"]?.GetValue<string>() ?? "", Math.Clamp(body?["seconds"]?.GetValue<int>() ?? 5, 1, 60),
                body?["reward"]?.GetValue<string>() ?? "");
            return (ad, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return (null, new AdShowFailure(AdShowFailure.NoConnection, "Show Fail - No internet connection"));
        }
    }

    /// <summary>Tells the service the reward of <paramref name="ad"/> was granted (best effort).</summary>
    public async Task ReportRewardAsync(RewardedAd ad)
    {
        if (!IsConfigured)
        {
            return;
        }
        try
        {
            var url = baseUrl + "/rewards?appKey=" + Uri.EscapeDataString(appKey) + "&adId=" + Uri.EscapeDataString(ad.AdId);
            using var response = await ServiceHttp.Client.PostAsync(url, null).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // The reward is the game's already; the count at the service is only for the developer.
        }
    }
}
