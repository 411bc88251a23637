using System.Runtime.CompilerServices;
using Kx.Services.Desktop.Store;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>A store folder in a temporary directory, the repository's catalogue, settings the test sets, and stores opened on
/// them.</summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly List<DesktopStore> opened = new();
    private readonly TempFolder folder = new("kx-store");

    public StoreFixture()
    {
        Dir = folder.Path;
        Catalogue = File.ReadAllText(Path.Combine(RepoRoot(), "content", "store", "catalogue.json"));
    }

    public string Dir { get; }
    public string Folder => Path.Combine(Dir, "store");
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public string? Catalogue { get; set; }
    /// <summary>Replaces the catalogue text read, e.g. with one that throws.</summary>
    public Func<string?>? CatalogueReader { get; set; }

    public DesktopStore Open(IPurchaseSheet? sheet = null)
    {
        var store = new DesktopStore(Folder, key => Settings.GetValueOrDefault(key, ""),
            () => CatalogueReader is { } r ? r() : Catalogue, sheet);
        opened.Add(store);
        return store;
    }

    /// <summary>The demo catalogue's three products, declared by name with their Google Play and App Store ids, for the
    /// named client (null: the listener's type).</summary>
    public static StoreConfiguration Demo(StoreModule module = StoreModule.GooglePlay, string? client = null)
    {
        var c = new StoreConfiguration(module) { Client = client };
        Add(c, "gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        Add(c, "gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
        Add(c, "hero_pass", "kx_hero_pass", "com.kxhost.demo.hero.pass");
        return c;
    }

    public static void Add(StoreConfiguration c, string name, string android, string ios) =>
        c.AddProduct(name, StoreProductType.Consumable, new Dictionary<string, string>
        {
            [StoreModuleNames.GooglePlay] = android,
            [StoreModuleNames.AppleAppStore] = ios,
        });

    /// <summary>Runs the store's per-frame step until the condition holds (see <see cref="Waiting"/>).</summary>
    public static void PumpUntil(DesktopStore store, Func<bool> condition, string? what = null,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Waiting.Until(store.Update, condition, what ?? conditionText);

    /// <summary>Initializes a recording client and waits for its answer.</summary>
    public static RecordingListener Initialized(DesktopStore store, StoreConfiguration? configuration = null)
    {
        var listener = new RecordingListener();
        store.Initialize(listener, configuration ?? Demo());
        PumpUntil(store, () => listener.Events.Count > 0, "the store's answer to the initialization");
        return listener;
    }

    /// <summary>Pumps a few frames' worth of steps (answers come one step after the call).</summary>
    public static void Pump(DesktopStore store, int steps = 3)
    {
        for (int i = 0; i < steps; i++)
        {
            store.Update();
        }
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "KxHost.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    public void Dispose()
    {
        foreach (var s in opened)
        {
            s.Dispose();
        }

        folder.Dispose();
    }
}

/// <summary>A store client that writes down what the store tells it and answers deliveries with <see cref="Answer"/>.</summary>
internal sealed class RecordingListener : IStoreListener
{
    public List<string> Events { get; } = new();
    public StoreController? Controller { get; private set; }
    public StoreExtensions? Extensions { get; private set; }
    public List<StorePurchase> Deliveries { get; } = new();
    public PurchaseAnswer Answer { get; set; } = PurchaseAnswer.Pending;
    /// <summary>Runs inside each delivery, before the answer.</summary>
    public Action<StorePurchase>? OnDelivery { get; set; }

    public StoreProduct Product(string name) => Controller!.Products.WithID(name)!;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Controller = (StoreController)controller;
        Extensions = (StoreExtensions)extensions;
        Events.Add("initialized");
    }

    public void OnInitializeFailed(InitializationFailure reason) => Events.Add("init failed " + reason);

    public PurchaseAnswer ProcessPurchase(StorePurchase purchase)
    {
        Deliveries.Add(purchase);
        Events.Add("bought " + purchase.PurchasedProduct.definition.id + " " + purchase.PurchasedProduct.transactionID);
        OnDelivery?.Invoke(purchase);
        return Answer;
    }

    public void OnPurchaseFailed(StoreProduct product,
        PurchaseFailure reason) => Events.Add("failed " + product.definition.id + " " + reason);
}
