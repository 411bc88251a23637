using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.DevLoop;
using Kx.Host.Services;
using Kx.Services.Desktop.Analytics;
using Kx.Services.Desktop.Attribution;
using Kx.Services.Desktop.Login;
using Kx.Services.Desktop.RemoteConfig;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Services;

/// <summary>Every file the host keeps between runs, as the table of damaged files names them.</summary>
public enum HostFile
{
    AnalyticsQueue,
    RemoteConfigState,
    InstallationId,
    GamesUserId,
    Preferences,
    ConsoleHistory,
    LogFile,
    StoreTransactions,
    StoreKey,
    StorePublicKey,
    DemoAnalytics,
    DemoRemoteConfig,
    PublisherDatabase,
}

public enum Damage
{
    RandomBytes,
    Truncated,
    Empty,
}

/// <summary>What the game does with the damaged file, beyond starting.</summary>
public enum Outcome
{
    /// <summary>Set aside as NAME.bad, named in a warning; a fresh one replaces it.</summary>
    SetAside,
    /// <summary>Read as it is (an empty SQLite file is an empty database, half a history is still lines).</summary>
    Used,
    /// <summary>Never read: the log's lines go after what is there.</summary>
    Appended,
    /// <summary>Made again from what it is derived from (the public key, from the private key).</summary>
    Rewritten,
    /// <summary>Money: kept byte for byte, and purchases (transfers) are refused with a message naming why.</summary>
    Refused,
}

/// <summary>
/// A clean run of the game that leaves every host file behind (the queue, the ids, the preferences, the history, the store's
/// files, the demo services' files); each test starts from a copy of it.
/// </summary>
public sealed class LeftFiles : IDisposable
{
    private readonly TempFolder template = new("kx-damaged-template");

    public LeftFiles()
    {
        var start = new GameStart(template.Path);
        using var game = start.Start();
        game.Ready();
        UseEveryFile(game);
        string In(string full) => Path.GetRelativePath(template.Path, full);
        Files = new Dictionary<HostFile, string>
        {
            [HostFile.AnalyticsQueue] = In(Path.Combine(ServicePump.Folder("analytics"), AnalyticsClient.FileName)),
            [HostFile.RemoteConfigState] = In(Path.Combine(ServicePump.Folder("remote_config"), RemoteConfigClient.FileName)),
            [HostFile.InstallationId] = In(Path.Combine(ServicePump.Folder("attribution"), AttributionClient.FileName)),
            [HostFile.GamesUserId] = In(Path.Combine(ServicePump.Folder("games"), GamesServicesClient.FileName)),
            [HostFile.Preferences] = In(Kx.Engine.Platform.Preferences.FilePath),
            [HostFile.ConsoleHistory] = In(Path.Combine(start.Persistent, LuaConsole.HistoryFile)),
            [HostFile.LogFile] = In(Path.Combine(start.Persistent, Kx.Engine.Platform.LogFile.FolderName, HostApp.AppName + ".log")),
            [HostFile.StoreTransactions] = In(Path.Combine(start.StoreFolder, "transactions.db")),
            [HostFile.StoreKey] = In(Path.Combine(start.StoreFolder, ReceiptSigner.PrivateKeyFile)),
            [HostFile.StorePublicKey] = In(Path.Combine(start.StoreFolder, ReceiptSigner.PublicKeyFile)),
            [HostFile.DemoAnalytics] = In(Path.Combine(start.DemoFolder, DemoServiceSet.AnalyticsFile)),
            [HostFile.DemoRemoteConfig] = In(Path.Combine(start.DemoFolder, DemoServiceSet.RemoteConfigFile)),
            [HostFile.PublisherDatabase] = In(Path.Combine(start.PublisherFolder, PublisherService.DatabaseFile)),
        };
        game.World.StepUntil(() => Files.Values.All(f => File.Exists(template[f])), "every host file",
            () => string.Join(", ", Files.Where(f => !File.Exists(template[f.Value])).Select(f => f.Key)));
    }

    public string Template => template.Path;

    /// <summary>Each file's path below the copied folder.</summary>
    public IReadOnlyDictionary<HostFile, string> Files { get; }

    /// <summary>What a player's first minute touches beyond the title screen: the games login, a preference, a console line.</summary>
    internal static void UseEveryFile(GameStart.RunningGame game)
    {
        game.Lua("PlatformLoginUtils.Login(nil) Preferences.SetInt('probe', 1) Preferences.Flush()");
        game.Console.Line = "probe = 1";
        game.Console.Submit();
        game.Console.Line = "probe = probe + 1";
        game.Console.Submit();
    }

    public void Dispose() => template.Dispose();
}

/// <summary>
/// Each file the host keeps, damaged before a start: the game starts all the same (its main script runs, a script's
/// LogEvent reaches the collector), and the file is set aside with a warning naming it, used as it is, or, where it is
/// money (the store's transactions and key, the publisher's orders), kept byte for byte while purchases are refused.
/// </summary>
public sealed class DamagedFilesTests(LeftFiles left) : IClassFixture<LeftFiles>
{
    [Theory]
    [InlineData(HostFile.AnalyticsQueue, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.AnalyticsQueue, Damage.Truncated, Outcome.SetAside)]
    [InlineData(HostFile.AnalyticsQueue, Damage.Empty, Outcome.Used)]
    [InlineData(HostFile.RemoteConfigState, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.RemoteConfigState, Damage.Truncated, Outcome.SetAside)]
    [InlineData(HostFile.InstallationId, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.GamesUserId, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.Preferences, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.Preferences, Damage.Empty, Outcome.SetAside)]
    [InlineData(HostFile.ConsoleHistory, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.ConsoleHistory, Damage.Truncated, Outcome.Used)]
    [InlineData(HostFile.LogFile, Damage.RandomBytes, Outcome.Appended)]
    // the demo services stand for remote servers, but their files are on this machine
    [InlineData(HostFile.DemoAnalytics, Damage.RandomBytes, Outcome.SetAside)]
    [InlineData(HostFile.DemoAnalytics, Damage.Truncated, Outcome.SetAside)]
    [InlineData(HostFile.DemoRemoteConfig, Damage.RandomBytes, Outcome.SetAside)]
    // money: kept, and refused
    [InlineData(HostFile.StoreTransactions, Damage.RandomBytes, Outcome.Refused)]
    [InlineData(HostFile.StoreTransactions, Damage.Truncated, Outcome.Refused)]
    [InlineData(HostFile.StoreTransactions, Damage.Empty, Outcome.Used)]
    [InlineData(HostFile.StoreKey, Damage.RandomBytes, Outcome.Refused)]
    [InlineData(HostFile.StoreKey, Damage.Truncated, Outcome.Refused)]
    [InlineData(HostFile.StoreKey, Damage.Empty, Outcome.Refused)]
    [InlineData(HostFile.StorePublicKey, Damage.RandomBytes, Outcome.Rewritten)]
    [InlineData(HostFile.PublisherDatabase, Damage.RandomBytes, Outcome.Refused)]
    [InlineData(HostFile.PublisherDatabase, Damage.Truncated, Outcome.Refused)]
    public async Task A_damaged_file_leaves_the_game_starting(HostFile file, Damage damage, Outcome outcome)
    {
        using var folder = new TempFolder("kx-damaged");
        Copy(left.Template, folder.Path);
        var path = folder[left.Files[file]];
        var bytes = Damaged(File.ReadAllBytes(path), damage, (int)file);
        File.WriteAllBytes(path, bytes);

        using var game = new GameStart(folder.Path).Start();
        game.Ready();
        LeftFiles.UseEveryFile(game);
        Assert.DoesNotContain(game.Lines, l => l.Contains(StartFailure.Where, StringComparison.Ordinal));
        Assert.Null(game.World.FindFirst<StartFailureNotice>());
        Assert.Equal(true, game.Lua("result = kxHost.remoteConfig ~= nil and kxHost.attribution ~= nil and Main ~= nil"));
        Assert.Equal(true, game.Lua("result = pcall(function() AnalyticsEntry.LogEvent('damaged_file_probe') end)"));
        game.World.StepUntil(() => game.Set.Analytics.Latest(100).Any(r => r.Name == "damaged_file_probe"), "the probe at the collector");

        var bad = path + DamagedFile.Suffix;
        var named = game.Lines.Where(l => l.Contains(path, StringComparison.Ordinal) && !l.StartsWith("Info", StringComparison.Ordinal));
        switch (outcome)
        {
            case Outcome.SetAside:
                game.World.StepUntil(() => File.Exists(bad), "the set-aside file");
                Assert.Equal(bytes, File.ReadAllBytes(bad));
                Assert.Single(game.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal)
                    && l.Contains(path + " cannot be read", StringComparison.Ordinal)
                    && l.Contains("set aside as " + bad, StringComparison.Ordinal));
                break;
            case Outcome.Used:
                Assert.False(File.Exists(bad));
                Assert.Empty(named);
                break;
            case Outcome.Appended:
                Assert.Equal(bytes, File.ReadAllBytes(path)[..bytes.Length]);
                Assert.True(new FileInfo(path).Length > bytes.Length);
                Assert.False(File.Exists(bad));
                break;
            case Outcome.Rewritten:
                Assert.StartsWith("-----BEGIN PUBLIC KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
                Assert.Equal("store: ready", game.StoreStatus);
                Assert.False(File.Exists(bad));
                break;
            case Outcome.Refused:
                Assert.Equal(bytes, File.ReadAllBytes(path));
                Assert.False(File.Exists(bad));
                Assert.Contains(named, l => l.Contains("cannot be read", StringComparison.Ordinal)
                    && l.Contains("it is kept as it is", StringComparison.Ordinal));
                await Refuses(game, file);
                Assert.Equal(bytes, File.ReadAllBytes(path));
                break;
        }
    }

    // The store refuses at initialization, and the purchase button then buys nothing; the publisher refuses its logins and
    // transfers, and the store, whose files are fine, still sells.
    private static async Task Refuses(GameStart.RunningGame game, HostFile file)
    {
        if (file == HostFile.PublisherDatabase)
        {
            Assert.Equal("store: ready", game.StoreStatus);
            using var http = new HttpClient();
            var login = await http.GetFromJsonAsync<JsonObject>(game.BaseUrl + "/publisher/api/account/playnow?device_id=d1");
            Assert.Equal(("failed", PublisherService.Unavailable),
                (login!["status"]!.GetValue<string>(), login["message"]!.GetValue<string>()));
            return;
        }

        Assert.Equal("store: purchasing unavailable", game.StoreStatus);
        Assert.Contains(game.Lines, l => l.StartsWith("Warning [STORE] Initialization failed", StringComparison.Ordinal)
            && l.Contains("purchases are refused until it is restored", StringComparison.Ordinal));
        game.Lua("kxHost.iapMgr:Purchase('gems_small')");
        game.World.Step();
        Assert.Contains(game.Lines, l => l == "Error Purchasing is not initialized");
    }

    private static byte[] Damaged(byte[] good, Damage damage, int seed) => damage switch
    {
        Damage.RandomBytes => RandomBytes(seed),
        Damage.Truncated => good[..(good.Length / 2)],
        _ => [],
    };

    private static byte[] RandomBytes(int seed)
    {
        var bytes = new byte[4096];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
