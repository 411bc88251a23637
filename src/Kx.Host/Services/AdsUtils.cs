using Kx.Engine.Platform;
using Kx.Services.Desktop.Ads;
using Kx.Services.Desktop.Common;

namespace Kx.Host.Services;

/// <summary>
/// Rewarded videos for the scripts: each event of the desktop ad player reaches <see cref="onSuccess"/> as its
/// <see cref="AdState"/> code (availability: 5 available, 6 not), and a show failure reaches <see cref="onFailed"/>
/// with its code and description. Nothing is retried.
/// </summary>
public sealed class AdsUtils
{
    /// <summary>A show failed: code and description.</summary>
    public Action<int, string>? onFailed = (_, _) => { };
    /// <summary>An ad event: its <see cref="AdState"/> code.</summary>
    public Action<int>? onSuccess = _ => { };

    private readonly RewardedAdPlayer player;

    public AdsUtils(string appKey)
    {
        var client = new RewardedAdClient(ServicePump.Setting(ServiceSettings.Ads), appKey ?? "");
        if (!client.IsConfigured)
        {
            Log.Warning("Rewarded ads: integration incomplete (no ad service address or application key); every show will fail");
        }
        player = RewardedAdPlayer.Create(client);
        player.EventRaised += e => onSuccess?.Invoke((int)Code(e));
        player.ShowFailed += (code, description) => onFailed?.Invoke(code, description);
    }

    internal RewardedAdPlayer Player => player;

    /// <summary>A rewarded video can be shown now.</summary>
    public bool IsAvailable() => player.IsAvailable;

    /// <summary>Shows a rewarded video over the game.</summary>
    public void Show() => player.Show();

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
