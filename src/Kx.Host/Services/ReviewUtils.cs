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
/// to the error log; a step that fails instead of answering a code counts as that step's error. In a world without a
/// review service every request logs the line that says so and reports false.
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

        var request = Started(manager.RequestReviewFlowAsync);
        yield return new WaitUntil(() => request.IsCompleted);
        var (error, info) = Outcome(request, (ReviewErrorCode.ErrorRequestingFlow, null));
        if (error != ReviewErrorCode.NoError)
        {
            Log.Error(error.ToString());
            callback?.Invoke(false);
            yield break;
        }
        reviewInfo = info;
        var launch = Started(() => manager.LaunchReviewFlowAsync(reviewInfo));
        yield return new WaitUntil(() => launch.IsCompleted);
        reviewInfo = null;
        var launched = Outcome(launch, ReviewErrorCode.ErrorLaunchingFlow);
        if (launched != ReviewErrorCode.NoError)
        {
            Log.Error(launched.ToString());
        }
        callback?.Invoke(launched == ReviewErrorCode.NoError);
    }

    // A step that throws at once ends like one that fails later.
    private static Task<T> Started<T>(Func<Task<T>> step)
    {
        try
        {
            return step();
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    // A step that failed instead of answering a code counts as that step's error; its cause goes to the log.
    private static T Outcome<T>(Task<T> step, T failed)
    {
        if (step.IsCompletedSuccessfully)
        {
            return step.Result;
        }

        Log.Warning("Review: the service failed: " + (step.Exception?.GetBaseException().Message ?? "cancelled"));
        return failed;
    }
}
