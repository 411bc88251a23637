using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;

namespace Kx.App.Tests;

public sealed class DemoServicesLaunchTests
{
    [Fact]
    public async Task Every_demo_service_address_handed_to_the_scripts_is_on_loopback_and_answers()
    {
        using var dir = new TempFolder("kx-app-services");
        using var world = new World(new HeadlessBackend(320, 200), new WorldOptions { PersistentDataPath = dir.Path });
        using var services = Launcher.StartDemoServices(world);
        var settings = services.Settings.ToDictionary();
        string[] keys = ["newsUrl", "sheetHost", "bundlesUrl", "remoteConfigUrl", "analyticsUrl", "attributionUrl", "gamesUrl", "adsUrl",
            "reviewUrl"];
        Assert.All(keys, k => Assert.StartsWith("http://127.0.0.1:", settings[k]));
        using var http = new HttpClient();
        Assert.StartsWith("Demo news", await http.GetStringAsync(settings["newsUrl"]));
        Assert.Contains("dependencyStatus", await http.GetStringAsync(settings["remoteConfigUrl"] + "/status"));
        Assert.Contains("Latest analytics records", await http.GetStringAsync(settings["analyticsUrl"] + "/"));
        Assert.True(File.Exists(dir["demo-services/remote_config.json"]));
    }
}
