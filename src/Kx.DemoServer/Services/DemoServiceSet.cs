using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services.Ads;
using Kx.DemoServer.Services.Analytics;
using Kx.DemoServer.Services.Attribution;
using Kx.DemoServer.Services.Content;
using Kx.DemoServer.Services.Games;
using Kx.DemoServer.Services.RemoteConfig;
using Kx.DemoServer.Services.Review;

namespace Kx.DemoServer.Services;

/// <summary>
/// The demo services kxhost and the console program run together in one <see cref="DemoServicesHost"/>, with the
/// launch settings that tell the scripts where each one is. Each service adds one line to each list below.
/// </summary>
public sealed class DemoServiceSet
{
    /// <summary>The news text the content service starts with.</summary>
    public const string DefaultNews = "Demo news: the arena opens at dawn, bring your best heroes.";

    /// <summary>The remote configuration's parameter file in the data folder.</summary>
    public const string RemoteConfigFile = "remote_config.json";

    /// <summary>The analytics collector's database in the data folder.</summary>
    public const string AnalyticsFile = "analytics.db";

    /// <param name="options">Where the services keep and find their files.</param>
    public DemoServiceSet(DemoServiceOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        Content = new DemoContentService(DefaultNews, options.BundleFolder);
        RemoteConfig = new DemoRemoteConfigService(Path.Combine(options.DataFolder, RemoteConfigFile));
        Analytics = new DemoAnalyticsService(Path.Combine(options.DataFolder, AnalyticsFile));
        Attribution = new DemoAttributionService();
        Games = new DemoGamesService();
        Ads = new DemoAdsService();
        Review = new DemoReviewService();
        Publisher = new PublisherService(new PublisherOptions
        {
            DatabasePath = Path.Combine(Directory.CreateDirectory(options.PublisherFolder ?? options.DataFolder).FullName,
                PublisherService.DatabaseFile),
            StorePublicKey = () => options.StorePublicKeyFile is { } f && File.Exists(f) ? File.ReadAllText(f) : null,
        });
        Services = [Content, RemoteConfig, Analytics, Attribution, Games, Ads, Review, Publisher];
        Settings =
        [
            ("servicesUrl", b => b),
            ("newsUrl", DemoContentService.NewsUrl),
            ("sheetHost", DemoContentService.SheetHost),
            ("bundlesUrl", DemoContentService.BundlesUrl),
            ("remoteConfigUrl", DemoRemoteConfigService.Url),
            ("analyticsUrl", DemoAnalyticsService.Url),
            ("attributionUrl", DemoAttributionService.Url),
            ("gamesUrl", DemoGamesService.Url),
            ("adsUrl", DemoAdsService.Url),
            ("reviewUrl", DemoReviewService.Url),
            ("publisherUrl", b => b + "/publisher"),
            ("publisherApiUrl", b => b + "/publisher/api"),
        ];
    }

    public DemoContentService Content { get; }

    public DemoRemoteConfigService RemoteConfig { get; }

    public DemoAnalyticsService Analytics { get; }

    public DemoAttributionService Attribution { get; }

    public DemoGamesService Games { get; }

    public DemoAdsService Ads { get; }

    public DemoReviewService Review { get; }

    public PublisherService Publisher { get; }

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
