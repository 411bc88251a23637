using Kx.Engine;

namespace Kx.Services.Desktop.Login;

/// <summary>
/// The desktop account sign-in (the phone's Google sign-in): set <see cref="RequestIdToken"/> and
/// <see cref="WebClientId"/>, then <see cref="SignIn"/> shows the publisher's demo Google sign-in page in the window and
/// answers with an id token. The page address comes from <see cref="PagesBase"/> (by default the launch setting
/// "publisherUrl"). One instance per world.
/// </summary>
public sealed class AccountSignIn : IAccountSignIn
{
    private readonly IdentitySignIn signIn;

    private AccountSignIn() => signIn = new IdentitySignIn("google", () => PagesBase());

    private static readonly AccountSignIn WithoutWorld = new();

    /// <summary>The running world's instance (made on first use), or without a world the process's.</summary>
    public static AccountSignIn Instance => World.CurrentOrNull?.GetOrAdd(_ => new AccountSignIn()) ?? WithoutWorld;

    public Func<string> PagesBase { get; set; } = () => World.CurrentOrNull?.App.GetSetting("publisherUrl") ?? "";

    /// <summary>Whether the answer carries an id token (the only kind the desktop gives).</summary>
    public bool RequestIdToken { get; set; }

    /// <summary>The web client id the id token is for.</summary>
    public string WebClientId { get; set; } = "";

    /// <summary>The id token of the signed-in player; "" when none. A secret: never log it.</summary>
    public string IdToken => signIn.Token;

    /// <summary>Signs in; the callback gets the result once, on the main thread.</summary>
    public void SignIn(Action<SignInResult> callback)
    {
        if (!RequestIdToken)
        {
            callback(SignInResult.Failure("The sign-in was not configured to request an id token."));
            return;
        }

        signIn.SignIn(callback);
    }

    public void SignOut() => signIn.SignOut();
}
