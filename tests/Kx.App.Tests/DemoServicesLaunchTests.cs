/*
 * Starts the demo services on a headless world through Launcher.StartDemoServices and checks them
 * from outside, over HTTP at the addresses in their settings and by the files they leave on disk.
 * Each test has its own temporary folder and world, so neither sees the other's files.
 */
using Kx.DemoServer.Publisher;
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
        using var world = new World(new HeadlessBackend(320, 200), new WorldOptions { PersistentDataPath = dir["persistent"] });
        using var services = Launcher.StartDemoServices(world);
        var settings = services.Settings.ToDictionary();
        string[] keys = ["newsUrl", "sheetHost", "bundlesUrl", "remoteConfigUrl", "analyticsUrl", "attributionUrl", "gamesUrl", "adsUrl",
            "reviewUrl"];
        // The indexer throws for a key that was not set, so a missing address fails here as well
        // as one off loopback.
        Assert.All(keys, k => Assert.StartsWith("http://127.0.0.1:", settings[k]));
        using var http = new HttpClient();
        Assert.StartsWith("Demo news", await http.GetStringAsync(settings["newsUrl"]));
        Assert.Contains("dependencyStatus", await http.GetStringAsync(settings["remoteConfigUrl"] + "/status"));
        Assert.Contains("Latest analytics records", await http.GetStringAsync(settings["analyticsUrl"] + "/"));
        Assert.True(File.Exists(dir["persistent/demo-services/remote_config.json"]));
    }

    [Fact]
    public void The_publishers_ledger_is_kept_beside_the_persistent_folder_and_an_earlier_one_is_moved_there_once()
    {
        using var dir = new TempFolder("kx-app-publisher");
        var persistent = dir["persistent"];
        var former = Path.Combine(persistent, "demo-services", PublisherService.DatabaseFile);
        Directory.CreateDirectory(Path.GetDirectoryName(former)!);
        Assert.True(new PublisherDatabase(former).AddAccount("ann", "secret")); // written by an earlier version
        // Pooled SQLite connections can keep the file open after the account is added; clearing
        // them releases it before the start below has to move it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // Starting is what moves the ledger, so the body is empty; services and world are both
        // disposed before the files are examined.
        using (var world = new World(new HeadlessBackend(320, 200), new WorldOptions { PersistentDataPath = persistent }))
        using (Launcher.StartDemoServices(world))
        {
        }

        var ledger = Path.Combine(AppState.BesidePersistent(persistent, "publisher"), PublisherService.DatabaseFile);
        Assert.Equal((false, true), (File.Exists(former), File.Exists(ledger)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            OperatingSystem.IsWindows() ? default : File.GetUnixFileMode(Path.GetDirectoryName(ledger)!));
        // The account made before the move still signs in, so the rows came along and this is not
        // a new, empty database.
        Assert.NotNull(new PublisherDatabase(ledger).CheckPassword("ann", "secret"));
        // Matching by prefix also catches SQLite's side files, which add a suffix such as -wal or
        // -journal to the database's name.
        Assert.DoesNotContain(Directory.EnumerateFiles(persistent, "*", SearchOption.AllDirectories),
            f => Path.GetFileName(f).StartsWith(PublisherService.DatabaseFile, StringComparison.Ordinal));
    }
}
