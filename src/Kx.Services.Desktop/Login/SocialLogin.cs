using Kx.Engine;

namespace Kx.Services.Desktop.Login;

/// <summary>
/// The desktop social login (the phone's Facebook login): <see cref="Init"/>, then
/// <see cref="LogInWithReadPermissions"/> shows the publisher's demo Facebook sign-in page in the window and answers
/// with an access token. The page address comes from <see cref="PagesBase"/> (by default the launch setting
/// "publisherUrl", the publisher's account host). One instance per world; it is also the login wrappers' provider.
/// </summary>
public sealed class SocialLogin : ISocialLogin
{
    private IdentitySignIn? signIn;
    private Action<bool>? visibilityChanged;

    private static readonly SocialLogin WithoutWorld = new();

    /// <summary>The running world's instance (made on first use), or without a world the process's.</summary>
    public static SocialLogin Instance => World.CurrentOrNull?.GetOrAdd(_ => new SocialLogin()) ?? WithoutWorld;

    /// <summary>Where the demo sign-in pages are.</summary>
    public Func<string> PagesBase { get; set; } = () => World.CurrentOrNull?.App.GetSetting("publisherUrl") ?? "";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => signIn?.IsSignedIn == true;

    /// <summary>The access token of the signed-in player; "" when none. A secret: never log it.</summary>
    public string CurrentAccessToken => signIn?.Token ?? "";

    /// <summary>Times the app was reported active (<see cref="ActivateApp"/>).</summary>
    public int Activations { get; private set; }

    /// <summary>Readies the login; the completion runs at once (nothing to download on the desktop).</summary>
    /// <param name="onInitComplete">Called when ready.</param>
    /// <param name="onVisibilityChanged">Called with false while a sign-in page covers the game, true after.</param>
    public void Init(Action? onInitComplete, Action<bool>? onVisibilityChanged = null)
    {
        visibilityChanged = onVisibilityChanged;
        signIn ??= new IdentitySignIn("facebook", () => PagesBase());
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => Activations++;

    /// <summary>Signs in; the callback gets the result (a token, a cancellation or an error), once, on the main thread.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SignInResult> callback)
    {
        if (!IsInitialized || signIn is null)
        {
            callback(SignInResult.Failure("The social login is not initialized."));
            return;
        }

        visibilityChanged?.Invoke(false);
        signIn.SignIn(result =>
        {
            visibilityChanged?.Invoke(true);
            callback(result);
        });
    }

    public void LogOut() => signIn?.SignOut();

    void ISocialLoginProvider.Initialize(Action onInitComplete, Action<bool> onGameShown) => Init(onInitComplete, onGameShown);

    void ISocialLoginProvider.LogIn(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult) =>
        LogInWithReadPermissions(permissions, r => onResult(new SocialLoginResult(r.Succeeded, r.UserId,
            r.Succeeded ? permissions : [], r.Cancelled ? "cancelled" : r.Error)));
}
