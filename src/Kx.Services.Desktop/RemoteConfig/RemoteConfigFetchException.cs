namespace Kx.Services.Desktop.RemoteConfig;

/// <summary>A fetch that failed: throttled by the service, refused, or the service not reached.</summary>
public sealed class RemoteConfigFetchException(string message, Exception? inner = null) : Exception(message, inner);
