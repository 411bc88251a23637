namespace Kx.Host.Platform;

/// <summary>
/// What the host gives a service it makes: the running world's launch settings (where a desktop service finds its
/// address), the service's own folder for what it keeps between runs ("services/AREA" in the persistent folder, out of
/// the scripts' reach; the service creates it, readable by the owner only), and where the service reports trouble (one
/// line each, never a key, token or record content; any thread).
/// </summary>
/// <param name="Setting">Reads a launch setting; "" when it is not set.</param>
/// <param name="Folder">The service's private folder (may not exist yet).</param>
/// <param name="Log">Where the service writes its lines.</param>
public sealed record ServiceContext(Func<string, string> Setting, string Folder, Action<string> Log);
