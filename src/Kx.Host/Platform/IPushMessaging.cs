namespace Kx.Host.Platform;

/// <summary>
/// The push-messaging side of the analytics service family: once started it hands over this installation's messaging
/// token through <see cref="TokenReceived"/>, raised on any thread (never logged: the token is a secret).
/// </summary>
public interface IPushMessaging
{
    public event Action<string>? TokenReceived;

    /// <summary>Asks for the token; completes after <see cref="TokenReceived"/> was raised, or after a failure (logged).</summary>
    public Task StartAsync();
}
