namespace Kx.Host.Platform;

/// <summary>How a social login ended: the user id and granted permissions when logged in, else the error text.</summary>
public sealed record SocialLoginResult(bool LoggedIn, string UserId, IReadOnlyList<string> Permissions, string Error);
