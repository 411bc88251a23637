namespace Kx.Host.Platform;

/// <summary>
/// The in-app review service: a flow is requested (permission to show one prompt), then launched (the prompt is shown
/// and answered). Whether the player rated is not told. Calls come from the main thread (launching shows the prompt);
/// the tasks complete on any thread and never fault: errors are codes.
/// </summary>
public interface IReviewService
{
    /// <summary><see cref="ReviewErrorCode.NoError"/> with the flow, or <see cref="ReviewErrorCode.ErrorRequestingFlow"/>.</summary>
    public Task<(ReviewErrorCode Error, ReviewInfo? Info)> RequestReviewFlowAsync();

    /// <summary>Shows the prompt of <paramref name="info"/> and waits for its answer;
    /// <see cref="ReviewErrorCode.ErrorLaunchingFlow"/> for no or a spent flow, or an answer not taken.</summary>
    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo? info);
}
