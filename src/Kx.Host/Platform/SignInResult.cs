namespace Kx.Host.Platform;

/// <summary>
/// The outcome of a sign-in: a token (a social login's access token or an account sign-in's id token), a cancellation,
/// or an error text. <see cref="RawResult"/> is the provider's answer as JSON; it holds the token, so never log it.
/// </summary>
public sealed record SignInResult(string Token, bool Cancelled, string Error, string RawResult)
{
    /// <summary>The provider's id of the signed-in user ("" when none).</summary>
    public string UserId { get; init; } = "";

    public bool Succeeded => Token.Length > 0;

    public static SignInResult Failure(string error) => new("", false, error, "");

    public static SignInResult Cancel() => new("", true, "", "{\"cancelled\":true}");
}
