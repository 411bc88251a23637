using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// The in-app review prompt for the scripts: a routine on the root manager requests a review flow, launches it (the
/// prompt in the window) and tells the callback whether the flow ran without error. Errors write their code's name
/// to the error log. In a world without a review service every request logs the line that says so and reports false.
/// </summary>
public sealed class ReviewUtils
{
    private readonly IReviewService? manager;
    private ReviewInfo? reviewInfo;

    public ReviewUtils()
    {
        if (HostServices.Current.Review is { } review)
        {
            manager = review(ServicePump.Context("review", line => Log.Warning(line)));
        }
    }

    /// <summary>The review service; null in a world without one.</summary>
    internal IReviewService? Manager => manager;

    public void RequestReview(Action<bool>? callback)
    {
        Behaviour owner = KxMgr.Ins is { } root ? root : ServicePump.Ensure();
        owner.StartRoutine(Review(callback));
    }

    private IEnumerator Review(Action<bool>? callback)
    {
        if (manager is null)
        {
            yield return null; // answered in a later frame, as the service would
            Log.Error("Review: " + HostServices.Missing("review"));
            callback?.Invoke(false);
            yield break;
        }

        var request = manager.RequestReviewFlowAsync();
        yield return new WaitUntil(() => request.IsCompleted);
        var (error, info) = request.Result;
        if (error != ReviewErrorCode.NoError)
        {
            Log.Error(error.ToString());
            callback?.Invoke(false);
            yield break;
        }
        reviewInfo = info;
        var launch = manager.LaunchReviewFlowAsync(reviewInfo);
        yield return new WaitUntil(() => launch.IsCompleted);
        reviewInfo = null;
        var launched = launch.Result;
        if (launched != ReviewErrorCode.NoError)
        {
            Log.Error(launched.ToString());
        }
        callback?.Invoke(launched == ReviewErrorCode.NoError);
    }
}
