using System.Security.Cryptography;
using System.Text.Json;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Services.Desktop.Store;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>
/// Where a running world's store keeps its signing key and transactions: a folder of its own beside the persistent folder
/// (the scripts' root), owner-only, and filled once from the folder an earlier version kept inside it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes are a Unix matter
public sealed class StoreFolderTests : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder dir = new("kx-store-folder");
    private readonly List<string> log = new();

    public void Dispose() => dir.Dispose();

    private string Persistent => dir["persistent"];
    private string StoreFolder => AppState.StoreDataPathFor(Persistent);
    private string FormerFolder => Path.Combine(Persistent, DesktopStore.FormerFolderName);

    private static Dictionary<string, string> Settings() => new()
    {
        [StoreSettings.Answer] = "buy",
        [StoreSettings.Catalogue] = Path.Combine(StoreFixture.RepoRoot(), "content", "store", "catalogue.json"),
    };

    private World Run()
    {
        var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = Persistent, Settings = Settings() });
        world.Logged += e =>
        {
            lock (log)
            {
                log.Add(e.Level + " " + e.Text);
            }
        };
        return world;
    }

    private List<string> Lines()
    {
        lock (log)
        {
            return log.ToList();
        }
    }

    /// <summary>Initializes a client of the running world's store and waits for its answer and its deliveries.</summary>
    private static RecordingListener Client(World world)
    {
        var client = new RecordingListener();
        StoreHost.Current.Initialize(client, StoreFixture.Demo(client: "IAPMgr"));
        world.StepUntil(() => client.Events.Count > 0);
        world.Step();
        world.Step();
        return client;
    }

    private static bool Verifies(string publicKeyPem, string receipt)
    {
        var payload = JsonDocument.Parse(JsonDocument.Parse(receipt).RootElement.GetProperty("Payload").GetString()!).RootElement;
        return ReceiptSigner.Verify(publicKeyPem, payload.GetProperty("json").GetString()!, payload.GetProperty("signature").GetString()!);
    }

    [Fact]
    public void The_key_and_transactions_live_owner_only_beside_the_persistent_folder_and_are_never_logged()
    {
        dir.Write("persistent/saves/slot1.json", "{}"); // what the scripts keep
        Directory.CreateDirectory(StoreFolder, FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); // a folder left open to others is closed
        string receipt;
        using (var world = Run())
        {
            var client = Client(world);
            client.Controller!.InitiatePurchase(client.Product("gems_small"));
            world.StepUntil(() => client.Deliveries.Count == 1);
            receipt = client.Product("gems_small").receipt!;
            Assert.Equal(StoreFolder, StoreHost.Current.Folder);
            var database = Directory.GetFiles(StoreFolder, TransactionDatabase.FileName + "*"); // with its journal, while open
            Assert.Equal(3, database.Length);
            Assert.All(database, f => Assert.Equal(FileMode, File.GetUnixFileMode(f)));
        }

        Assert.StartsWith("..", Path.GetRelativePath(Persistent, StoreFolder), StringComparison.Ordinal);
        var key = Path.Combine(StoreFolder, ReceiptSigner.PrivateKeyFile);
        Assert.Equal((FolderMode, FileMode), (File.GetUnixFileMode(StoreFolder), File.GetUnixFileMode(key)));
        Assert.True(Verifies(File.ReadAllText(Path.Combine(StoreFolder, ReceiptSigner.PublicKeyFile)), receipt));

        // Nothing of the private key in the scripts' folder or in the log.
        var secret = File.ReadAllText(key).Split('\n')[1];
        Assert.DoesNotContain(Directory.EnumerateFiles(Persistent, "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines(), l => l.Contains(secret, StringComparison.Ordinal) || l.Contains("PRIVATE KEY",
            StringComparison.Ordinal));
    }

    /// <summary>Buys gems_small with a store on the folder an earlier version used, and leaves it open.</summary>
    private StoreProduct BuyWithTheFormerLayout()
    {
        var settings = Settings();
        using var old = new DesktopStore(FormerFolder, k => settings.GetValueOrDefault(k, ""),
            () => File.ReadAllText(settings[StoreSettings.Catalogue]));
        var client = StoreFixture.Initialized(old, StoreFixture.Demo(client: "IAPMgr"));
        client.Controller!.InitiatePurchase(client.Product("gems_small"));
        StoreFixture.PumpUntil(old, () => client.Deliveries.Count == 1);
        Assert.True(File.Exists(Path.Combine(FormerFolder, ReceiptSigner.PrivateKeyFile)));
        return client.Product("gems_small");
    }

    [Fact]
    public void An_earlier_versions_key_and_open_purchases_move_out_of_the_persistent_folder_once_and_still_verify()
    {
        var bought = BuyWithTheFormerLayout();

        using (var world = Run())
        {
            var client = Client(world);
            var again = client.Deliveries.Single().PurchasedProduct;
            Assert.Equal((bought.transactionID, bought.receipt), (again.transactionID, again.receipt));
            Assert.True(Verifies(StoreHost.Current.PublicKeyPem, again.receipt!));
        }

        Assert.False(Directory.Exists(FormerFolder));
        Assert.Contains(Lines(), l => l.Contains("Moved receipt-key.pem, transactions.db from " + FormerFolder, StringComparison.Ordinal));
        Assert.Equal(FileMode, File.GetUnixFileMode(Path.Combine(StoreFolder, ReceiptSigner.PrivateKeyFile)));

        // The next run finds everything in place: nothing moves again, and the purchase is still open and still verifies.
        lock (log)
        {
            log.Clear();
        }

        using (var world = Run())
        {
            var client = Client(world);
            Assert.Equal(bought.transactionID, client.Deliveries.Single().PurchasedProduct.transactionID);
            Assert.True(Verifies(StoreHost.Current.PublicKeyPem, bought.receipt!));
        }

        Assert.DoesNotContain(Lines(), l => l.Contains("Moved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_that_reappears_in_the_persistent_folder_is_neither_used_nor_moved_over_the_stores_own()
    {
        var bought = BuyWithTheFormerLayout();
        using (var world = Run())
        {
            Client(world);
        }

        var own = File.ReadAllText(Path.Combine(StoreFolder, ReceiptSigner.PrivateKeyFile));
        Directory.CreateDirectory(FormerFolder);
        using (var other = RSA.Create(2048))
        {
            File.WriteAllText(Path.Combine(FormerFolder, ReceiptSigner.PrivateKeyFile), other.ExportPkcs8PrivateKeyPem());
        }

        using (var world = Run())
        {
            Client(world);
            Assert.True(Verifies(StoreHost.Current.PublicKeyPem, bought.receipt!));
        }

        Assert.Equal(own, File.ReadAllText(Path.Combine(StoreFolder, ReceiptSigner.PrivateKeyFile)));
        Assert.Contains(Lines(), l => l.StartsWith("Warning [STORE] An older receipt-key.pem is still in " + FormerFolder,
            StringComparison.Ordinal));
    }
}
