namespace Kx.Services.Desktop.Login;

/// <summary>
/// The social login where no sign-in page is installed: initialisation completes without initialising, so every login
/// attempt reports that the service did not start. Says so once in the log.
/// </summary>
public sealed class NoSocialLoginProvider(Action<string>? log = null) : ISocialLoginProvider
{
    private bool said;

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public void Initialize(Action onInitComplete, Action<bool> onGameShown)
    {
        if (!said)
        {
            log?.Invoke("social login: no sign-in page is installed on this desktop; logins report that the service did not start");
            said = true;
        }
        onInitComplete();
    }

    public void LogOut()
    {
    }

    public void LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult) =>
        onResult(new SocialLoginResult(false, "", [], "no social login service"));
}
