using System.Text.Json;
using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services;
using Kx.Host.Store;

namespace Kx.Host.Tests.Store;

/// <summary>
/// The demo publisher on loopback checking receipts with the store key of a <see cref="StoreWorld"/> (the real desktop
/// store and root manager), with a player logged in (play now) and the publisher bridge set up with the demo products.
/// </summary>
internal sealed class PublisherWorld : IDisposable
{
    private readonly TempFolder dbFolder = new("kx-pub");
    private readonly string keyFile = "";

    public PublisherWorld(params (string Key, string Value)[] settings)
    {
        Service = new PublisherService(new PublisherOptions
        {
            DatabasePath = dbFolder["publisher.db"],
            StorePublicKey = () => File.Exists(keyFile) ? File.ReadAllText(keyFile) : null,
        });
        Host = new DemoServicesHost([Service]);
        Host.Start();
        Store = new StoreWorld([.. settings, ("publisherUrl", Host.BaseUrl + "/publisher"),
            ("publisherApiUrl", Host.BaseUrl + "/publisher/api")]);
        keyFile = Path.Combine(Kx.Engine.Platform.AppState.StoreDataPathFor(Path.Combine(Store.Dir, "persistent")),
            Kx.Services.Desktop.Store.ReceiptSigner.PublicKeyFile);
        File.WriteAllText(Path.Combine(Store.Dir, "content", "tav.json"), "{\"service_id\":1,\"google_client_id\":\"demo\"}");
        SetUpBridge();
    }

    public PublisherService Service { get; }

    public DemoServicesHost Host { get; }

    public StoreWorld Store { get; }

    public TavrinMgr Bridge => Store.Root.tavrinMgr;

    public List<(int Code, string Message, string Receipt, string Name)> Results { get; } = new();

    public string Uuid { get; private set; } = "";

    /// <summary>Sets up the bridge as the scripts do, in a new run too.</summary>
    public void SetUpBridge()
    {
        var bridge = Bridge;
        bridge.onPurchaseCompleted = (c, m, r, n) => Results.Add((c, m, r, n));
        bridge.InitTavrinSdk(false);
        bridge.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        bridge.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
        int? ready = null;
        bridge.onIapInitialized = code => ready = code;
        bridge.InitPurchasing();
        Store.World.StepUntil(() => ready is not null);
        Assert.Equal(-1, ready);
        bridge.OnPlayerIdLoggedIn(3, 42, 7, "acc-1");
    }

    /// <summary>Logs the player in through the play-now API and stores the login as the page would.</summary>
    public async Task LogIn()
    {
        using var http = new HttpClient();
        var body = await http.GetStringAsync(Host.BaseUrl + "/publisher/api/account/playnow?device_id=dev-1&partner=1");
        var answer = JsonDocument.Parse(body).RootElement;
        Uuid = answer.GetProperty("uuid").GetString()!;
        UserStorageInfo.SaveUserHash(answer.GetProperty("api_token").GetString()!, Uuid);
    }

    public IReadOnlyList<string> Credited => Service.Database.CreditedProducts(Uuid);

    public void StepUntilResults(int count) => Store.World.StepUntil(() => Results.Count >= count, count + " results");

    public void Dispose()
    {
        Store.Dispose();
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dbFolder.Dispose();
    }
}
