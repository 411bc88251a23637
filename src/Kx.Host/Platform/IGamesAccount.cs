namespace Kx.Host.Platform;

/// <summary>
/// The platform's games-services account: the local user signs in and gets a player id. Calls come from the main
/// thread; <see cref="AuthenticateAsync"/> completes on any thread.
/// </summary>
public interface IGamesAccount
{
    /// <summary>One line per step in the service's log. Default false.</summary>
    public bool DebugLog { get; set; }

    public bool IsAuthenticated { get; }

    /// <summary>The signed-in player's id; "" when signed out.</summary>
    public string UserId { get; }

    /// <summary>Signs the local user in; false when the service refuses or is not reached (never throws).</summary>
    public Task<bool> AuthenticateAsync();

    /// <summary>Signs out; nothing when signed out already.</summary>
    public void SignOut();
}
