namespace Kx.Host.Platform;

/// <summary>
/// The social-login SDK as the publisher's login uses it (the phone's Facebook login), beside the narrower
/// <see cref="ISocialLoginProvider"/> of the login wrapper. Its sign-in screens cover the game while they are open.
/// Every callback comes on the main thread, once, never from inside the call that started it unless the call fails at
/// once (not initialised, a sign-in already running).
/// </summary>
public interface ISocialLogin : ISocialLoginProvider
{
    /// <summary>The signed-in player's access token; "" when none. A secret: never log it.</summary>
    public string CurrentAccessToken { get; }

    /// <summary>Readies the login; <paramref name="onInitComplete"/> is called when it is ready.</summary>
    /// <param name="onInitComplete">Called once initialisation has ended.</param>
    /// <param name="onVisibilityChanged">Called with false while a sign-in screen covers the game, true after.</param>
    public void Init(Action? onInitComplete, Action<bool>? onVisibilityChanged = null);

    /// <summary>Tells the SDK the app is active again.</summary>
    public void ActivateApp();

    /// <summary>Signs in asking for <paramref name="permissions"/>; the callback gets a token, a cancellation or an error.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SignInResult> callback);
}
