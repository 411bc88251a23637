namespace Kx.Host.Platform;

/// <summary>
/// The account (identity) sign-in the publisher's login uses (the phone's Google sign-in): set
/// <see cref="RequestIdToken"/> and <see cref="WebClientId"/>, then <see cref="SignIn"/> answers with an id token. The
/// callback comes once, on the main thread.
/// </summary>
public interface IAccountSignIn
{
    /// <summary>Whether the answer carries an id token; a sign-in without it fails at once. Default false.</summary>
    public bool RequestIdToken { get; set; }

    /// <summary>The web client id the id token is for. Default "".</summary>
    public string WebClientId { get; set; }

    /// <summary>The id token of the signed-in player; "" when none. A secret: never log it.</summary>
    public string IdToken { get; }

    public void SignIn(Action<SignInResult> callback);

    /// <summary>Forgets the token.</summary>
    public void SignOut();
}
