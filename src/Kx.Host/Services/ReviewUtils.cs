using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Services.Desktop.Common;
using Kx.Services.Desktop.Review;

namespace Kx.Host.Services;

/// <summary>
/// The in-app review prompt for the scripts: a routine on the root manager requests a review flow, launches it (the
/// prompt in the window) and tells the callback whether the flow ran without error. Errors write their code's name
/// to the error log.
/// </summary>
public sealed class ReviewUtils
{
    private readonly ReviewClient manager = new(ServicePump.Setting(ServiceSettings.Review));
    private ReviewInfo? reviewInfo;

    internal ReviewClient Manager => manager;

    public void RequestReview(Action<bool>? callback)
    {
        Behaviour owner = KxMgr.Ins is { } root ? root : ServicePump.Ensure();
        owner.StartRoutine(Review(callback));
    }

    private IEnumerator Review(Action<bool>? callback)
    {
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
