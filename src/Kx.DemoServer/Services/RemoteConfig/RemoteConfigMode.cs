namespace Kx.DemoServer.Services.RemoteConfig;

/// <summary>How the remote configuration service answers fetches, so each outcome of a fetch can be produced.</summary>
public enum RemoteConfigMode
{
    /// <summary>The document, with its ETag (304 when the client already has it).</summary>
    Normal,
    /// <summary>429 with a Retry-After time.</summary>
    Throttled,
    /// <summary>500.</summary>
    Fail,
}
