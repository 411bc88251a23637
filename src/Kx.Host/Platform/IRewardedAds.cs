namespace Kx.Host.Platform;

/// <summary>
/// Rewarded video ads shown over the game. Events come on the main thread, in the order a real ad reports them
/// (opened, started, ended, rewarded, closed), with the inventory's availability changes between ads; a show that
/// cannot happen is reported through <see cref="ShowFailed"/> in a later frame, with a code of
/// <see cref="AdShowFailure"/> and its description. Nothing is retried.
/// </summary>
public interface IRewardedAds
{
    /// <summary>The player was given what it needs (a service address and an application key); without it every show
    /// fails with <see cref="AdShowFailure.NotInitialised"/>.</summary>
    public bool IsConfigured { get; }

    /// <summary>An ad can be shown now.</summary>
    public bool IsAvailable { get; }

    /// <summary>An ad is being requested or is on screen.</summary>
    public bool IsShowing { get; }

    public event Action<RewardedAdEvent>? EventRaised;

    /// <summary>A show that failed: code and description.</summary>
    public event Action<int, string>? ShowFailed;

    /// <summary>Requests an ad and shows it over the game.</summary>
    public void Show();
}
