using Kx.DemoServer.Services.Content;

namespace Kx.DemoServer.Services;

/// <summary>
/// The demo services kxhost and the console program run together in one <see cref="DemoServicesHost"/>, with the
/// launch settings that tell the scripts where each one is. Each service adds one line to each list below.
/// </summary>
public sealed class DemoServiceSet
{
    /// <summary>The news text the content service starts with.</summary>
    public const string DefaultNews = "Demo news: the arena opens at dawn, bring your best heroes.";

    /// <param name="options">Where the services keep and find their files.</param>
    public DemoServiceSet(DemoServiceOptions options)
    {
        Content = new DemoContentService(DefaultNews, options.BundleFolder);
        Services = [Content];
        Settings =
        [
            ("servicesUrl", b => b),
            ("newsUrl", DemoContentService.NewsUrl),
            ("sheetHost", DemoContentService.SheetHost),
            ("bundlesUrl", DemoContentService.BundlesUrl),
        ];
    }

    public DemoContentService Content { get; }

    /// <summary>Every service to mount.</summary>
    public IReadOnlyList<IDemoService> Services { get; }

    /// <summary>Launch setting names and how each address is made from the host's base address.</summary>
    public IReadOnlyList<(string Key, Func<string, string> Address)> Settings { get; }

    /// <summary>Mounts every service in a new host on loopback and starts it.</summary>
    public DemoServicesHost Start(int port = 0, Action<string>? log = null)
    {
        var host = new DemoServicesHost(Services, port, log);
        try
        {
            host.Start();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The launch settings for a started host.</summary>
    public IEnumerable<KeyValuePair<string, string>> LaunchSettings(DemoServicesHost host) =>
        Settings.Select(s => KeyValuePair.Create(s.Key, s.Address(host.BaseUrl)));
}
