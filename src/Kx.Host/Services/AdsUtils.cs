using Kx.Engine.Platform;
using Kx.Host.Platform;

namespace Kx.Host.Services;

/// <summary>
/// Rewarded videos for the scripts: each event of the platform's ad player reaches <see cref="onSuccess"/> as its
/// <see cref="AdState"/> code (availability: 5 available, 6 not), and a show failure reaches <see cref="onFailed"/>
/// with its code and description. Nothing is retried. In a world without a rewarded-ad service every show fails with
/// code 508 and the line that says so, in the next frame.
/// </summary>
public sealed class AdsUtils
{
    /// <summary>A show failed: code and description.</summary>
    public Action<int, string>? onFailed = (_, _) => { };
    /// <summary>An ad event: its <see cref="AdState"/> code.</summary>
    public Action<int>? onSuccess = _ => { };

    private readonly IRewardedAds? player;

    public AdsUtils(string appKey)
    {
        if (HostServices.Current.RewardedAds is not { } ads)
        {
            Log.Warning(MissingText + "; every show will fail");
            return;
        }

        player = ads(ServicePump.Context("ads", line => Log.Warning(line)), appKey ?? "");
        if (!player.IsConfigured)
        {
            Log.Warning("Rewarded ads: integration incomplete (no ad service address or application key); every show will fail");
        }
        player.EventRaised += e => onSuccess?.Invoke((int)Code(e));
        player.ShowFailed += (code, description) => onFailed?.Invoke(code, description);
    }

    private static string MissingText => "Rewarded ads: " + HostServices.Missing("rewarded-ad");

    /// <summary>The platform's ad player; null in a world without the service.</summary>
    internal IRewardedAds? Player => player;

    /// <summary>A rewarded video can be shown now.</summary>
    public bool IsAvailable() => player?.IsAvailable ?? false;

    /// <summary>Shows a rewarded video over the game.</summary>
    public void Show()
    {
        if (player is null)
        {
            ServicePump.Ensure().Post(() => onFailed?.Invoke(AdShowFailure.NotInitialised, "Show Fail - " + MissingText));
            return;
        }

        player.Show();
    }

    private static AdState Code(RewardedAdEvent e) => e switch
    {
        RewardedAdEvent.Opened => AdState.OPENING,
        RewardedAdEvent.Started => AdState.STARTING,
        RewardedAdEvent.Ended => AdState.FINISHING,
        RewardedAdEvent.Closed => AdState.CLOSING,
        RewardedAdEvent.Rewarded => AdState.REWARDING,
        RewardedAdEvent.Available => AdState.CHANGE_ENABLE,
        _ => AdState.CHANGE_DISABLE,
    };
}
