namespace Kx.Host.Platform;

/// <summary>What the rewarded-ad player reports, in the order a real ad does: opened, started, ended, rewarded,
/// closed; and the inventory's availability changes.</summary>
public enum RewardedAdEvent
{
    Opened,
    Started,
    Ended,
    Rewarded,
    Closed,
    Available,
    Unavailable,
}
