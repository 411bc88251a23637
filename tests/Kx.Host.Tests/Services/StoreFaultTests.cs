/*
 * Checks that IAPMgr turns an exception thrown inside a store call into an ordinary answer through
 * its callbacks, one frame later. The fake store throws when told to and otherwise only takes note
 * of the call. It never answers by itself, so a test must call InitPurchasing, then Ready, before
 * it can purchase. Each test checks that nothing is reported from within the call, steps once, and
 * then looks for the answer.
 */
using Kx.Host.Store;

namespace Kx.Host.Tests.Services;

/// <summary>
/// The store clients over a small fake of the store contract: a store that fails inside the call instead of answering
/// in a later frame, which the desktop store never does.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly FakeStore store = new();
    private readonly HostFixture f;
    private readonly IAPMgr iap;

    public StoreFaultTests()
    {
        // The factory hands out the test's own instance, so that the test can arm its failures and
        // read what was bought.
        f = new HostFixture(services: HostServices.None with { Store = () => store });
        iap = f.AddRoot().iapMgr!;
        f.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A store that lists one product; its initialization or its first purchase call throws as the test sets, and the
    /// test answers a successful initialization itself.
    /// </summary>
    private sealed class FakeStore : IStore, IStoreController, IStoreExtensions, IAppleExtensions, ITransactionHistoryExtensions,
        IGooglePlayStoreExtensions
    {
        /// <summary>
        /// Set only by an Initialize that does not throw, so Ready may be called only after a
        /// successful InitPurchasing.
        /// </summary>
        private IStoreListener? listener;

        public bool InitializeThrows { get; set; }

        /// <summary>
        /// The number of coming purchase calls that throw, not a flag.
        /// </summary>
        public int PurchaseThrows { get; set; }

        public List<string> Bought { get; } = [];

        public StoreProductCollection Products { get; } = StoreRecords.Collection([StoreRecords.Product(
            new StoreProductDefinition("gems", "kx_gems", StoreProductType.Consumable), StoreProductMetadata.Empty, true)]);

        public string Client => IAPMgr.StoreClientName;

        /// <summary>
        /// One object plays the store, its controller and its extensions, which is why Ready can
        /// pass itself twice.
        /// </summary>
        public IAppleExtensions Apple => this;

        public ITransactionHistoryExtensions TransactionHistory => this;

        public IGooglePlayStoreExtensions GooglePlay => this;

        public string LastStoreSpecificPurchaseErrorCode => "OK";

        public PurchaseFailureDescription? LastPurchaseFailureDescription => null;

        public int LogLevel { get; private set; }

        public void Initialize(IStoreListener listener, StoreConfiguration configuration)
        {
            if (InitializeThrows)
            {
                throw new InvalidOperationException("billing service disconnected");
            }

            // Only keeps the listener; initialization stays open until the test calls Ready.
            this.listener = listener;
        }

        public void Ready() => listener!.OnInitialized(this, this);

        public void InitiatePurchase(StoreProduct product)
        {
            // Compares before it subtracts. Set to 1, the first call sees 1, throws and leaves 0;
            // the second sees 0, leaves -1 and is taken.
            if (PurchaseThrows-- > 0)
            {
                throw new InvalidOperationException("billing service disconnected");
            }

            Bought.Add(product.definition.id);
        }

        public void InitiatePurchase(string productId) => Bought.Add(productId);

        public bool ConfirmPendingPurchase(StoreProduct product) => false;

        public void RegisterPurchaseDeferredListener(Action<StoreProduct>? callback)
        {
        }

        public void SetLogLevel(int level) => LogLevel = level;
    }

    [Fact]
    public void A_purchase_the_store_fails_at_once_answers_7_in_the_next_frame_and_the_next_purchase_is_taken()
    {
        var purchases = new List<(int, string)>();
        iap.onPurchaseComplete = (code, text) => purchases.Add((code, text));
        iap.AddProduct("gems", "kx_gems", "com.kx.gems");
        iap.InitPurchasing();
        store.Ready();
        store.PurchaseThrows = 1;
        iap.Purchase("gems");
        Assert.Empty(purchases); // never from inside the call
        // This step delivers the failure and ends the first purchase; without it the second call
        // would come while the first is still in progress.
        f.Step();
        iap.Purchase("gems");
        // One entry only, because the fake records the second purchase but gives no answer to it.
        Assert.Equal([(7, "gems")], purchases);
        Assert.Equal(["gems"], store.Bought);
        Assert.True(iap.m_PurchaseInProgress); // the second purchase is under way
    }

    [Fact]
    public void An_initialization_the_store_fails_at_once_answers_purchasing_unavailable_in_the_next_frame()
    {
        // Must be set before InitPurchasing, since the fake throws from within that call.
        store.InitializeThrows = true;
        var inits = new List<int>();
        iap.onInitializedComplete = inits.Add;
        iap.InitPurchasing();
        Assert.Empty(inits);
        f.Step();
        Assert.Equal([0], inits);
        // The callback carries only the code 0, so the log is where the cause of the failure can
        // be found.
        Assert.Contains(f.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal) && l.Contains("billing service disconnected",
            StringComparison.Ordinal));
    }
}
