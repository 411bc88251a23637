namespace Kx.Host.Platform;

/// <summary>
/// The attribution service as the host uses it: this installation's id, its announcement, in-app events and the
/// uninstall-tracking token. Calls come from the main thread and are sent in the order they were made; the tasks
/// complete on any thread once the call was sent or given up (failures are reported through the service's log by name,
/// never with the developer key or a token).
/// </summary>
public interface IAttribution
{
    /// <summary>This installation's id (also its attribution id), the same in every run.</summary>
    public string InstallationId { get; }

    /// <summary>One log line per call sent. Default false.</summary>
    public bool DebugMode { get; set; }

    /// <summary>The service is told not to tie the installation to a person. Default false.</summary>
    public bool Anonymous { get; set; }

    public void Init(string developerKey, string applicationId);

    /// <summary>Announces the installation (with <see cref="Anonymous"/> as it is now).</summary>
    public Task StartAsync();

    /// <summary>Sends an event with its values unchanged.</summary>
    public Task TrackEventAsync(string name, IReadOnlyDictionary<string, string> values);

    /// <summary>Hands the push-messaging token over for uninstall tracking.</summary>
    public Task UpdateUninstallTokenAsync(string token);
}
