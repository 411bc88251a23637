namespace Kx.Host.Platform;

/// <summary>
/// The remote-configuration service as the host uses it: a dependency check, defaults, fetches with a cache, the
/// activation of what was fetched, and one value by key. Calls come from the main thread; the tasks complete on any
/// thread (the wrapper brings their ends to the main thread). Disposing cancels the fetches under way.
/// </summary>
public interface IRemoteConfig : IDisposable
{
    /// <summary>Whether the service can be used here; <see cref="DependencyStatus.Available"/> when it can.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>The values used where neither a fetched nor an activated value exists.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values);

    /// <summary>How the last fetch ended and when the last successful one was (UTC).</summary>
    public FetchInfo Info { get; }

    /// <summary>Fetches the values; answered from the cache when the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/>. Faults when the fetch failed (see <see cref="Info"/> for why), ends cancelled
    /// when <see cref="CancelFetches"/> stopped it.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the ones <see cref="GetValue"/> reads; true when anything changed.</summary>
    public Task<bool> ActivateAsync();

    /// <summary>The activated value of <paramref name="key"/>, else its default, else a value with no text (source 0).</summary>
    public ConfigValue GetValue(string key);

    /// <summary>Cancels every fetch under way.</summary>
    public void CancelFetches();
}
