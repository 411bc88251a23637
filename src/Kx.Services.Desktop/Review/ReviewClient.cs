using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;

namespace Kx.Services.Desktop.Review;

/// <summary>
/// The in-app review service: a flow is requested (the service grants one prompt), then launched: the in-window
/// prompt is shown and its answer sent. Request failures give <see cref="ReviewErrorCode.ErrorRequestingFlow"/>,
/// launch failures (no or a spent flow, the answer not taken) <see cref="ReviewErrorCode.ErrorLaunchingFlow"/>.
/// Whether the player rated is not told to the game.
/// </summary>
public sealed class ReviewClient(string? baseUrl) : IReviewService
{
    private readonly string? baseUrl = ServiceHttp.Normalize(baseUrl);

    /// <summary>The prompt on screen, if any (tests answer it).</summary>
    public ReviewPrompt? Prompt { get; private set; }

    public async Task<(ReviewErrorCode Error, ReviewInfo? Info)> RequestReviewFlowAsync()
    {
        if (baseUrl is null)
        {
            return (ReviewErrorCode.ErrorRequestingFlow, null);
        }
        try
        {
            using var response = await ServiceHttp.Client.PostAsync(baseUrl + "/flow", null).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (ReviewErrorCode.ErrorRequestingFlow, null);
            }
            var id = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))?["flowId"]?.GetValue<string>();
            return string.IsNullOrEmpty(id) ? (ReviewErrorCode.ErrorRequestingFlow, null) : (ReviewErrorCode.NoError, new ReviewInfo(id));
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return (ReviewErrorCode.ErrorRequestingFlow, null);
        }
    }

    /// <summary>Shows the prompt (call on the main thread) and sends its answer.</summary>
    public async Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo? info)
    {
        if (baseUrl is null || info is null)
        {
            return ReviewErrorCode.ErrorLaunchingFlow;
        }
        var prompt = new ReviewPrompt();
        Prompt = prompt;
        var stars = await prompt.Answered.ConfigureAwait(false);
        Prompt = null;
        try
        {
            var url = baseUrl + "/submit?flowId=" + Uri.EscapeDataString(info.FlowId) + "&stars="
                + stars.ToString(CultureInfo.InvariantCulture);
            using var response = await ServiceHttp.Client.PostAsync(url, null).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? ReviewErrorCode.NoError : ReviewErrorCode.ErrorLaunchingFlow;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return ReviewErrorCode.ErrorLaunchingFlow;
        }
    }
}
