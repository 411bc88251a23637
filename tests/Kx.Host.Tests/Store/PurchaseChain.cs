using System.Collections.Concurrent;
using System.Text.Json;
using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Store;
using Kx.Services.Desktop;
using Kx.Services.Desktop.Store;
using Microsoft.Data.Sqlite;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The whole purchase chain over one set of folders: the game (a headless world with the root manager, so the store, both
/// store clients and the publisher bridge) and the demo publisher on loopback. A run of the game can end cleanly
/// (<see cref="Restart"/>) or be killed (<see cref="Kill"/>: its objects are dropped without any shutdown, so the store's
/// database is left as a crash leaves it, and the next run opens it again); the publisher can be killed and started again
/// on its database. Each run is made on a flow of its own, so a killed one is simply never touched again.
/// </summary>
internal sealed class PurchaseChain : IDisposable
{
    public const string Device = "model-device";

    private readonly TempFolder folder = new("kx-chain");
    private readonly List<World> killed = new();
    private readonly ConcurrentQueue<string> publisherLog = new();
    private DemoServicesHost? host;
    private Run? game;
    private string publisherBase = "";

    public PurchaseChain()
    {
        var content = folder["content"];
        Directory.CreateDirectory(Path.Combine(content, "store"));
        File.Copy(Path.Combine(RepoPaths.Content, "store", "catalogue.json"), Path.Combine(content, "store", "catalogue.json"));
        folder.Write("content/lua/client/core/main/Main.lua", "Main = {}\nfunction Main.Start() end\n");
        folder.Write("content/tav.json", "{\"service_id\":1,\"google_client_id\":\"demo\"}");
        ComponentTypes.Register(typeof(KxMgr).Assembly);
        StartPublisher();
        Uuid = Publisher.Database.AccountForDevice(Device);
        ApiToken = Publisher.Database.IssueApiToken(Uuid);
        StartRun();
    }

    public string Persistent => folder["persistent"];
    public string PublisherDatabase => folder["publisher/publisher.db"];
    public string Uuid { get; }
    public string ApiToken { get; }
    public PublisherService Publisher { get; private set; } = null!;
    public bool PublisherUp => host is not null;
    public Run Game => game!;

    /// <summary>The publisher's log so far (lines without secrets).</summary>
    public IReadOnlyList<string> PublisherLog => publisherLog.ToList();

    public void StartPublisher()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PublisherDatabase)!);
        var keyFile = Path.Combine(AppState.StoreDataPathFor(Persistent), ReceiptSigner.PublicKeyFile);
        Publisher = new PublisherService(new PublisherOptions
        {
            DatabasePath = PublisherDatabase,
            StorePublicKey = () => File.Exists(keyFile) ? File.ReadAllText(keyFile) : null,
        });
        Publisher.Log = publisherLog.Enqueue;
        host = new DemoServicesHost([Publisher]);
        host.Start();
        publisherBase = host.BaseUrl;
        game?.PointAt(publisherBase);
    }

    /// <summary>Stops the publisher: until it is started again on the same database, nothing listens at its address and a
    /// transfer fails as a network error.</summary>
    public void StopPublisher()
    {
        host?.Dispose();
        host = null;
    }

    private void StartRun() => game = new Run(this, Persistent, folder["content"], publisherBase);

    /// <summary>Ends the game's run as a closing window does, and starts the next one on the same folders.</summary>
    public void Restart()
    {
        Game.Quit();
        StartRun();
    }

    /// <summary>Drops the game's run without any shutdown (no quit, nothing closed or flushed), and starts the next one.</summary>
    public void Kill()
    {
        killed.Add(Game.World);
        StartRun();
    }

    /// <summary>Every order the publisher credited, to any account: (order id, account, product).</summary>
    public List<(string Order, string Uuid, string Product)> Credited()
    {
        var text = new SqliteConnectionStringBuilder { DataSource = PublisherDatabase, Pooling = false }.ToString();
        using var c = new SqliteConnection(text);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT order_id, uuid, product_id FROM orders ORDER BY order_id";
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read())
        {
            list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        }

        return list;
    }

    public void Dispose()
    {
        Game.World.Dispose();
        foreach (var w in killed)
        {
            w.Dispose(); // only now: a killed run's objects were never shut down
        }

        host?.Dispose();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    /// <summary>One run of the game: the scripts' side of both purchase flows, recording what each store client reports.</summary>
    internal sealed class Run
    {
        public Run(PurchaseChain chain, string persistent, string content, string publisherBase)
        {
            World? made = null;
            // A flow of its own: the run before may be a killed one that was never disposed.
            var maker = new Thread(() => made = new World(new HeadlessBackend(), new WorldOptions
            {
                PersistentDataPath = persistent,
                ContentRoot = content,
                Settings = new Dictionary<string, string> { [StoreSettings.Answer] = "buy" },
                Parts = [DesktopServices.Create()],
            }));
            maker.UnsafeStart();
            maker.Join();
            World = made!;
            using (World.Enter())
            {
                PointAt(publisherBase);
                Root = new SceneObject("KxRoot").Add<KxMgr>();
                World.Step();
                UserStorageInfo.SaveUserHash(chain.ApiToken, chain.Uuid);
                var iap = Root.iapMgr!;
                iap.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
                iap.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
                iap.onPurchaseComplete = (code, text) => IapReports.Add((code, text));
                int? iapReady = null;
                iap.onInitializedComplete = code => iapReady = code;
                iap.InitPurchasing();

                var bridge = Bridge;
                bridge.onPurchaseCompleted = (c, m, r, n) => Results.Add((c, m, r, n));
                bridge.InitTavrinSdk(false);
                bridge.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
                bridge.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
                bridge.AddProduct("hero_pass", "kx_hero_pass", "com.kxhost.demo.hero.pass");
                int? ready = null;
                bridge.onIapInitialized = code => ready = code;
                bridge.InitPurchasing();
                World.StepUntil(() => ready is not null && iapReady is not null, "the store's answer");
                Assert.Equal((-1, -1), (ready, iapReady));
                bridge.OnPlayerIdLoggedIn(3, 42, 7, "acc-1");
                Step(3); // open purchases come back now
            }
        }

        public World World { get; }
        public KxMgr Root { get; }
        public TavrinMgr Bridge => Root.tavrinMgr;
        public IAPMgr Iap => Root.iapMgr!;

        /// <summary>What the publisher flow reported to the scripts: (code, message, receipt, product name).</summary>
        public List<(int Code, string Message, string Receipt, string Name)> Results { get; } = new();

        /// <summary>What the scripts' store client reported: (code, text).</summary>
        public List<(int Code, string Text)> IapReports { get; } = new();

        public void PointAt(string publisherBase)
        {
            using (World.Enter())
            {
                World.App.SetSetting("publisherUrl", publisherBase + "/publisher");
                World.App.SetSetting("publisherApiUrl", publisherBase + "/publisher/api");
            }
        }

        public void SetAnswer(string answer) => World.App.SetSetting(StoreSettings.Answer, answer);

        /// <summary>The buy flow after the product page: the listener buys <paramref name="product"/>, then the publisher step
        /// runs, and the result reaches the scripts' callback (as TavrinMgr.BuyProduct does once a package is chosen). With
        /// <paramref name="transfer"/> false the run stops after the store bought it, before anything is sent.</summary>
        public void Buy(string product, bool transfer = true, Action<StoreProduct?, string>? bought = null)
        {
            using (World.Enter())
            {
                var userData = Bridge.gameUserData!.Clone("10001");
                Bridge.PurchaseProduct(product, (p, error) =>
                {
                    bought?.Invoke(p, error);
                    if (transfer)
                    {
                        PXSDK.Instance!.SendPurchaseSuccessToTavrin(p, error, userData, response =>
                        {
                            Bridge.OnResponseLua((int)response.ErrorCode, response.Message, response.Receipt, TavrinMgr.packageName ?? "");
                            TavrinMgr.packageName = null;
                        });
                    }
                });
            }
        }

        /// <summary>Runs <paramref name="action"/> as the scripts of this run (with its world current).</summary>
        public void Do(Action<TavrinMgr, IAPMgr> action)
        {
            using (World.Enter())
            {
                action(Bridge, Iap);
            }
        }

        /// <summary>The stored transactions, as the running store sees them.</summary>
        public IReadOnlyList<StoredTransaction> Transactions()
        {
            using (World.Enter())
            {
                return StoreHost.Current.Transactions();
            }
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Step();
            }
        }

        public void Quit()
        {
            World.Quit();
            World.Run();
            World.Dispose();
        }

        /// <summary>The transaction id inside a product JSON ("" when there is none).</summary>
        public static string TransactionOf(string productJson) =>
            productJson.Length == 0 ? "" : JsonDocument.Parse(productJson).RootElement.GetProperty("transactionID").GetString() ?? "";
    }
}
