/*
 * Drives an IAPListener against the desktop store of a StoreWorld and checks which answers reach
 * the waiting buy callback and which reach the recording bridge. Start builds the world, declares
 * one product on a new listener and steps until the bridge holds an initialization code; Buy then
 * purchases and steps until an answer lands on either side. The tests compare the buys list, the
 * bridge's lists, the world's log lines and the listener's own fields. Start has to come before
 * Buy; the failed-initialization test sets up by hand instead, because its callback must be in
 * place before Initialize.
 */
using Kx.Host.Store;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Store;

/// <summary>The publisher flow's store client on the real desktop store, reporting to a recording bridge.</summary>
public sealed class IAPListenerTests : IDisposable
{
    private sealed class Bridge : IPublisherPurchaseReports
    {
        public string? PackageName { get; set; }
        public List<int> Initialized { get; } = new();
        public List<(string Name, string Json, StoreProduct Product)> Pending { get; } = new();
        public void OnIapInitialized(int code) => Initialized.Add(code);
        public void OnPurchasePendingSuccess(string packageName, string receipt, StoreProduct product) => Pending.Add((packageName,
            receipt, product));
    }

    /// <summary>
    /// Null until a test builds its world, so Dispose also copes with a test that ended before
    /// that.
    /// </summary>
    private StoreWorld? w;
    private readonly Bridge bridge = new();
    private IAPListener listener = null!;
    /// <summary>
    /// Successes and failures both land here; an empty Error marks a success.
    /// </summary>
    private readonly List<(StoreProduct? Product, string Error)> buys = new();

    public void Dispose() => w?.Dispose();

    private void Start(params (string, string)[] settings)
    {
        w = new StoreWorld(settings);
        listener = new IAPListener(bridge);
        listener.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        listener.Initialize();
        // Any code ends this wait, a failure code too, so Start itself does not prove that the
        // store is ready.
        w.World.StepUntil(() => bridge.Initialized.Count > 0);
    }

    private void Buy(string id)
    {
        // Both lists are summed because a purchase may end at the waiting buy or, with none
        // waiting, at the bridge; growth of either one ends the wait.
        int before = buys.Count + bridge.Pending.Count;
        listener.PurchaseProduct(id, (p, e) => buys.Add((p, e)));
        w!.World.StepUntil(() => buys.Count + bridge.Pending.Count > before);
    }

    [Fact]
    public void A_bought_product_completes_the_waiting_buy_once_and_sets_the_package_name()
    {
        Start(("store.answer", "buy"));
        Buy("gems_small");
        // The callback must be null again after the answer: that is what makes the buy complete
        // only once and sends later deliveries to the bridge. The cast only gives the null a type
        // inside the tuple.
        Assert.Equal((1, "", "gems_small", (Action<StoreProduct?, string>?)null),
            (buys.Count, buys[0].Error, bridge.PackageName, listener.purchaseCallback));
        Assert.Contains("Info Purchase OK: gems_small", w!.Lines);
    }

    [Fact]
    public void A_redelivery_of_the_last_confirmed_transaction_does_not_complete_a_waiting_buy()
    {
        Start(("store.answer", "buy"));
        Buy("gems_small");
        var product = buys[0].Product!;
        listener.ConfirmPendingPurchase("gems_small");
        // Set directly rather than through PurchaseProduct, so a buy is waiting while the store
        // has no new purchase to deliver; the old product passed to ProcessPurchase below is the
        // only delivery.
        listener.purchaseCallback = (p, e) => buys.Add((p, e));
        var answer = listener.ProcessPurchase(new StorePurchase(product));
        Assert.Equal((PurchaseAnswer.Pending, 1, true), (answer, buys.Count, listener.purchaseCallback is not null));
    }

    [Fact]
    public void A_delivery_with_no_buy_waiting_goes_to_the_bridge_as_pending_even_when_confirmed_before()
    {
        Start(("store.answer", "buy"));
        Buy("gems_small");
        var product = buys[0].Product!;
        listener.ConfirmPendingPurchase("gems_small");
        // The buy above cleared the callback, so nothing is waiting and the delivery goes to the
        // bridge although this transaction was just confirmed.
        listener.ProcessPurchase(new StorePurchase(product));
        Assert.Equal(("gems_small", ProductJson.Of(product)), (bridge.Pending.Single().Name, bridge.Pending.Single().Json));
    }

    [Fact]
    public void An_unconfirmed_purchase_reaches_the_bridge_as_pending_after_a_restart()
    {
        Start(("store.answer", "buy"));
        Buy("gems_small");
        // Read before the restart, to compare with the product the next run delivers.
        var id = buys[0].Product!.transactionID;
        w!.Restart();
        bridge.Initialized.Clear();
        // The new listener has no callback, so the redelivered purchase can only go to the bridge.
        // The bridge is kept, and its Pending list is still empty because the first buy was
        // answered through its callback.
        listener = new IAPListener(bridge);
        listener.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        listener.Initialize();
        w.World.StepUntil(() => bridge.Pending.Count > 0);
        Assert.Equal(id, bridge.Pending.Single().Product.transactionID);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_restart_an_unconfirmed_purchase_reaches_only_the_client_that_bought_it(bool managerBought)
    {
        // Both clients declare the product; one buys it and the run ends before the goods are granted.
        Start(("store.answer", "buy"));
        var iap = w!.Iap;
        iap.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        iap.InitPurchasing();
        w.World.StepUntil(() => iap.Products is not null);
        if (managerBought)
        {
            iap.Purchase("gems_small");
            w.World.StepUntil(() => !iap.m_PurchaseInProgress);
        }
        else
        {
            Buy("gems_small");
        }
        w.Restart();

        // Drops the first run's code, which would otherwise satisfy the initialization wait below
        // at once.
        bridge.Initialized.Clear();
        var reported = new List<int>();
        // The manager is read again because the restart began a new run; callback and products are
        // set on it anew.
        iap = w.Iap;
        iap.onPurchaseComplete = (code, _) => reported.Add(code);
        iap.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        iap.InitPurchasing();
        listener = new IAPListener(bridge);
        listener.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        listener.Initialize();
        w.World.StepUntil(() => iap.Products is not null && bridge.Initialized.Count > 0);
        // Steps once more after both clients are ready, so a late delivery to the wrong client
        // would still be counted.
        w.Step();
        // With managerBought true the manager reports code -1 once and the bridge gets nothing,
        // (1, 0); with false it is (0, 1). Other manager codes are left out of the count.
        Assert.Equal(managerBought ? (1, 0) : (0, 1), (reported.Count(c => c == -1), bridge.Pending.Count));
    }

    [Fact]
    public void A_failed_purchase_hands_the_reason_name_to_the_waiting_buy()
    {
        Start(("store.answer", "cancel"));
        Buy("gems_small");
        // A cancelled purchase still hands over the product, unlike a failed initialization, where
        // the product is null.
        Assert.Equal(("gems_small", "UserCancelled"), (buys[0].Product!.definition.id, buys[0].Error));
        Assert.Contains("Info Purchase failed: gems_small UserCancelled", w!.Lines);
    }

    [Fact]
    public void Initialization_failure_gives_the_waiting_buy_no_product_and_the_reason_name()
    {
        w = new StoreWorld(("store.init", "noproducts"));
        listener = new IAPListener(bridge);
        listener.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        listener.purchaseCallback = (p, e) => buys.Add((p, e));
        listener.Initialize();
        w.World.StepUntil(() => bridge.Initialized.Count > 0);
        // The bridge gets 0 for this failure, while the purchase manager reports 1 under the same
        // store.init setting; the two clients' codes are not interchangeable.
        Assert.Equal(((StoreProduct?)null, "NoProductsAvailable", 0), (buys.Single().Product, buys.Single().Error,
            bridge.Initialized.Single()));
        Assert.Contains("Info No products available for purchase!", w.Lines);
    }

    [Fact]
    public void A_refused_purchase_leaves_the_buy_waiting()
    {
        Start(("store.answer", "buy"));
        // Buy is not used here: a refused purchase gives no answer, so its wait would have nothing
        // to end it.
        listener.PurchaseProduct("nothing", (p, e) => buys.Add((p, e)));
        w!.Step();
        Assert.Equal((true, 0), (listener.purchaseCallback is not null, buys.Count));
        Assert.Contains("Error No product has id nothing", w.Lines);
    }

    [Fact]
    public void A_product_only_the_purchase_manager_knows_is_confirmed_through_it()
    {
        Start(("store.answer", "buy"));
        var iap = w!.Iap;
        iap.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
        iap.InitPurchasing();
        w.World.StepUntil(() => iap.Products is not null);
        iap.Purchase("gems_large");
        w.World.StepUntil(() => !iap.m_PurchaseInProgress);
        var id = iap.GetProductById("kx_gems_large")!.transactionID;
        // The listener only declared gems_small, so it has to find this product through the
        // manager, here by its store-specific id.
        listener.ConfirmPendingPurchase("kx_gems_large");
        // Confirming closes the stored transaction and records its id in the listener under the id
        // the caller passed.
        Assert.Equal((false, id), (StoreHost.Current.Transactions().Single().IsOpen, listener.transactionIdConfirmed["kx_gems_large"]));
    }

    [Fact]
    public void Confirming_an_unknown_product_logs_three_errors_in_order()
    {
        Start();
        listener.ConfirmPendingPurchase("nothing");
        var errors = w!.Lines.Where(l => l.StartsWith("Error ", StringComparison.Ordinal)).ToList();
        // The order is part of the check. The reason stays empty, and with no product found the
        // receipt line is not logged.
        Assert.Equal(["Error Still No Product Info", "Error Fail Confirm Pending Purchase Reason: ", "Error product != null: False"],
            errors);
    }

    [Fact]
    public void Confirming_a_product_without_receipt_logs_three_errors_in_order()
    {
        Start();
        listener.ConfirmPendingPurchase("gems_small");
        var errors = w!.Lines.Where(l => l.StartsWith("Error ", StringComparison.Ordinal)).ToList();
        // Here the product is known, so the "Still No Product Info" line is absent and the missing
        // receipt is named last.
        Assert.Equal(["Error Fail Confirm Pending Purchase Reason: ", "Error product != null: True", "Error product.hasReceipt: False"],
            errors);
    }
}
