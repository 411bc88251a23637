/*
 * Exercises the purchase manager of a StoreWorld through its public calls and checks the codes it
 * reports, its log lines and the transactions left in the store. Start builds the world and calls
 * Declare, which adds two products, hooks the callbacks that fill purchases and inits, and
 * normally initializes and waits for the answer. BuyAndWait then purchases and steps until another
 * report arrives. After a restart Declare has to run again, since products and callbacks are set
 * on the manager of the current run.
 */
using Kx.Host.Store;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Store;

/// <summary>The store purchase manager on the real desktop store of a headless world.</summary>
public sealed class IAPMgrTests : IDisposable
{
    private StoreWorld? w;
    private readonly List<(int Code, string Text)> purchases = new();
    private readonly List<int> inits = new();

    public void Dispose() => w?.Dispose();

    private StoreWorld Start(params (string, string)[] settings)
    {
        w = new StoreWorld(settings);
        Declare();
        return w;
    }

    /// <summary>
    /// With initialize false the products and callbacks are set but the manager stays
    /// uninitialized, for the tests of calls made too early.
    /// </summary>
    private void Declare(bool initialize = true)
    {
        var iap = w!.Iap;
        iap.AddProduct("gems_small", "kx_gems_small", "com.kxhost.demo.gems.small");
        iap.AddProduct("gems_large", "kx_gems_large", "com.kxhost.demo.gems.large");
        iap.onPurchaseComplete = (code, text) => purchases.Add((code, text));
        iap.onInitializedComplete = inits.Add;
        if (initialize)
        {
            // After a restart the list still holds the earlier run's code, which would end the
            // wait below at once.
            inits.Clear();
            iap.InitPurchasing();
            w.World.StepUntil(() => inits.Count > 0, "the initialization answer");
        }
    }

    /// <summary>
    /// Fits only purchases that are answered, by success or failure; one that is merely logged adds
    /// no report and the wait would not be met.
    /// </summary>
    private void BuyAndWait(string id)
    {
        int before = purchases.Count;
        w!.Iap.Purchase(id);
        w.World.StepUntil(() => purchases.Count > before, "the purchase answer");
    }

    [Theory]
    [InlineData("ok", -1)]
    [InlineData("unavailable", 0)]
    [InlineData("noproducts", 1)]
    [InlineData("unknownapp", 2)]
    public void Initialization_reports_ready_or_the_failure_code(string init, int code)
    {
        Start(("store.init", init));
        // Compares the whole list, so a second initialization report would fail the test as well.
        Assert.Equal([code], inits);
    }

    [Fact]
    public void Two_purchases_in_a_row_let_only_the_first_reach_the_store()
    {
        Start(("store.answer", "buy"));
        w!.Iap.Purchase("gems_small");
        // No step runs between the two calls, so the first purchase is still in progress and the
        // second is turned away with a log line.
        w.Iap.Purchase("gems_large");
        w.Step();
        // One refusal line, one report with the success code -1, and one stored transaction: the
        // second purchase left no trace in the store.
        Assert.Equal((1, -1, 1), (w.Lines.Count(l => l == "Info Please wait, purchase in progress"), purchases.Single().Code,
            StoreHost.Current.Transactions().Count));
    }

    [Fact]
    public void After_a_cancel_the_name_comes_back_with_code_4_and_a_new_purchase_is_accepted()
    {
        Start(("store.answer", "cancel"));
        BuyAndWait("gems_small");
        w!.Settings["store.answer"] = "buy";
        w.World.App.SetSetting("store.answer", "buy");
        BuyAndWait("kx_gems_small"); // by store-specific id this time
        // A cancel reports the product name as its text, while a success reports product JSON. The
        // second text is compared with itself, so only its code is checked here.
        Assert.Equal([(4, "gems_small"), (-1, purchases[1].Text)], purchases);
        Assert.Contains("Info Store specific error code: USER_CANCELED", w.Lines);
        Assert.Contains("Info Purchase failure description message: The player cancelled the purchase.", w.Lines);
    }

    [Fact]
    public void A_purchase_before_initialization_is_only_logged()
    {
        w = new StoreWorld(("store.answer", "buy"));
        Declare(initialize: false);
        w.Iap.Purchase("gems_small");
        w.Step();
        // A purchase made too early gives no callback and leaves the in-progress flag false, so it
        // does not block a later one.
        Assert.Equal((true, 0, false), (w.Lines.Contains("Error Purchasing is not initialized"), purchases.Count,
            w.Iap.m_PurchaseInProgress));
    }

    [Fact]
    public void A_purchase_of_an_unknown_id_is_only_logged()
    {
        Start(("store.answer", "buy"));
        w!.Iap.Purchase("no_such_product");
        w.Step();
        Assert.Equal((true, 0, false), (w.Lines.Contains("Error No product has id no_such_product"), purchases.Count,
            w.Iap.m_PurchaseInProgress));
    }

    [Fact]
    public void Before_initialization_the_lookups_give_nothing()
    {
        w = new StoreWorld();
        Declare(initialize: false);
        var iap = w.Iap;
        iap.ConfirmPendingPurchase("gems_small");
        iap.CheckPendingReceipt();
        // The confirm and the receipt check before initialization must neither throw nor report;
        // the price lookup answers an empty string, the product lookups null.
        Assert.Equal(("", null, null, 0), (iap.GetLocalizePrice("gems_small"), iap.GetProductById("kx_gems_small"), iap.Products,
            purchases.Count));
    }

    [Fact]
    public void Prices_and_products_are_found_by_name_then_store_id_and_by_store_id_only()
    {
        Start();
        var iap = w!.Iap;
        // GetLocalizePrice accepts the name or the store-specific id and gives an empty string for
        // an unknown one. GetProductById accepts only the store-specific id: "gems_small" finds
        // nothing, "kx_gems_small" finds the product whose definition id is "gems_small".
        Assert.Equal(("$0.99", "$9.99", "", null, "gems_small"),
            (iap.GetLocalizePrice("gems_small"), iap.GetLocalizePrice("kx_gems_large"), iap.GetLocalizePrice("nothing"),
             iap.GetProductById("gems_small")?.definition.id, iap.GetProductById("kx_gems_small")?.definition.id));
    }

    [Fact]
    public void The_product_json_of_a_known_product_is_exact()
    {
        Start();
        var expected = """
            {"definition":{"id":"gems_small","storeSpecificId":"kx_gems_small","type":0,"enabled":true,"payouts":[]},
            "metadata":{"localizedPriceString":"$0.99","localizedTitle":"Pouch of gems",
            "localizedDescription":"100 gems for the arena shop.",
            "isoCurrencyCode":"USD","localizedPrice":0.99},"availableToPurchase":true,"transactionID":"","hasReceipt":false,"receipt":""}
            """;
        // The expected text is split over lines only for reading; removing the line endings joins
        // it into the single line that ProductJson.Of must produce, with field order and number
        // format included.
        Assert.Equal(expected.ReplaceLineEndings(""), ProductJson.Of(w!.Iap.GetProductById("kx_gems_small")!));
    }

    [Fact]
    public void A_bought_products_json_carries_its_transaction_and_receipt()
    {
        Start(("store.answer", "buy"));
        BuyAndWait("gems_small");
        var product = w!.Iap.GetProductById("kx_gems_small")!;
        // On success the text given to onPurchaseComplete is the product's JSON, so its fields can
        // be compared with the product the manager holds.
        var json = System.Text.Json.JsonDocument.Parse(purchases.Single().Text).RootElement;
        Assert.Equal((product.transactionID, true, product.receipt),
            (json.GetProperty("transactionID").GetString(), json.GetProperty("hasReceipt").GetBoolean(),
                json.GetProperty("receipt").GetString()));
    }

    [Fact]
    public void A_purchase_never_confirmed_comes_back_after_a_restart_and_from_check_pending_receipt()
    {
        Start(("store.answer", "buy"));
        BuyAndWait("gems_large");
        var first = purchases.Single();
        purchases.Clear();
        w!.Restart();
        Declare();
        // A copy, because CheckPendingReceipt below adds its reports to the same purchases list.
        var redelivered = purchases.ToList();
        w.Iap.CheckPendingReceipt();
        // Both deliveries together must be exactly two copies of the first report, with the same
        // code and the same JSON, transaction id included.
        Assert.Equal([first, first], redelivered.Concat(purchases.Skip(redelivered.Count)));
    }

    [Fact]
    public void A_confirmed_purchase_is_neither_reported_again_nor_delivered_after_a_restart()
    {
        Start(("store.answer", "buy"));
        BuyAndWait("gems_small");
        w!.Iap.ConfirmPendingPurchase("gems_small");
        w.Iap.CheckPendingReceipt();
        w.Restart();
        Declare();
        w.Iap.CheckPendingReceipt();
        // The one entry is the original buy: the list is not cleared, so a report from either
        // receipt check or from the restart would make it two.
        Assert.Single(purchases);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_purchase_stays_open()
    {
        Start(("store.answer", "buy"));
        // Replaces the recording callback, so purchases stays empty and BuyAndWait could not see
        // the answer; the test steps instead.
        w!.Iap.onPurchaseComplete = (_, _) => throw new InvalidOperationException("script failed");
        w.Iap.Purchase("gems_small");
        w.Step();
        // The exception ends up in the log. The transaction stays open because nothing confirmed
        // it, and the in-progress flag is cleared all the same, so the failing callback does not
        // block the next purchase.
        Assert.Equal((true, true, false), (w.Lines.Any(l => l.Contains("script failed", StringComparison.Ordinal)),
            StoreHost.Current.Transactions().Single().IsOpen, w.Iap.m_PurchaseInProgress));
    }

    [Fact]
    public void The_app_store_setting_makes_the_manager_use_the_app_store_ids()
    {
        Start(("store.platform", "appleappstore"), ("store.answer", "buy"));
        BuyAndWait("gems_small");
        // The stored id is the third argument of AddProduct rather than the second,
        // "kx_gems_small", although the purchase was asked for by name.
        Assert.Equal((StoreModule.AppleAppStore, "com.kxhost.demo.gems.small"),
            (w!.Iap.builder.Module, StoreHost.Current.Transactions().Single().StoreProductId));
    }
}
