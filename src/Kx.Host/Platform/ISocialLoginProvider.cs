namespace Kx.Host.Platform;

/// <summary>
/// The social-login SDK as the login wrapper uses it. The provider shows its own sign-in screens (in the web view)
/// and reports, through the callback given to <see cref="Initialize"/>, whether the game is shown (false while its
/// screens cover it). Every callback comes on the main thread.
/// </summary>
public interface ISocialLoginProvider
{
    public bool IsInitialized { get; }

    /// <param name="onInitComplete">Called once initialisation has ended, successfully or not.</param>
    /// <param name="onGameShown">Called with false when the provider's screens cover the game, true when it is shown again.</param>
    public void Initialize(Action onInitComplete, Action<bool> onGameShown);

    public bool IsLoggedIn { get; }

    public void LogOut();

    /// <summary>Starts a login asking for <paramref name="permissions"/>; <paramref name="onResult"/> gets the outcome.</summary>
    public void LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
}
