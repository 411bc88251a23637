namespace Kx.Services.Desktop.Common;

/// <summary>The launch settings that name each service's address (kxhost sets them for its embedded demo services).</summary>
public static class ServiceSettings
{
    public const string RemoteConfig = "remoteConfigUrl";
    public const string Analytics = "analyticsUrl";
    public const string Attribution = "attributionUrl";
    public const string Games = "gamesUrl";
    public const string Ads = "adsUrl";
    public const string Review = "reviewUrl";
}
