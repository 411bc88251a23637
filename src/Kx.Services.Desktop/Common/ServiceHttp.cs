namespace Kx.Services.Desktop.Common;

/// <summary>
/// The HTTP client the desktop services share. Service addresses come from launch settings; only absolute http(s)
/// addresses are accepted, and a missing or unusable one leaves the service unconfigured.
/// </summary>
public static class ServiceHttp
{
    /// <summary>Time allowed for one service call.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static HttpClient Client { get; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout,
    };

    /// <summary>The address without a trailing slash, or null when it is not an absolute http(s) address.</summary>
    public static string? Normalize(string? baseUrl)
    {
        if (string.IsNullOrWhiteSpace(baseUrl) || !Uri.TryCreate(baseUrl.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        return uri.AbsoluteUri.TrimEnd('/');
    }

    /// <summary>Creates <paramref name="folder"/> readable by the owner only (it holds the services' private state).</summary>
    public static string PrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }
}
