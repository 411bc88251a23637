namespace Kx.Host.Services;

/// <summary>The rewarded-video event codes passed to <see cref="AdsUtils.onSuccess"/>.</summary>
public enum AdState
{
    OPENING = 0,
    STARTING = 1,
    FINISHING = 2,
    CLOSING = 3,
    REWARDING = 4,
    CHANGE_ENABLE = 5,
    CHANGE_DISABLE = 6,
}
