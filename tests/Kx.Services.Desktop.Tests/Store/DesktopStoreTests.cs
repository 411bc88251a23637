/*
 * Exercises the desktop store from a client's side: initialization, purchases, redelivery after a
 * restart, and confirmation. Settings such as StoreSettings.Answer stand in for the buyer's
 * choice, and a RecordingListener notes each callback as a line of text in Events. The store
 * answers only while it is pumped, so a test starts an action, pumps until an event arrives and
 * then compares the events with the stored transactions. Stores opened within one test share a
 * folder, so disposing one and opening the next plays a restart of the game. A purchase stays
 * open, and is delivered again, until it is confirmed or its delivery is answered Complete.
 */
using Kx.Engine.Platform;
using Kx.Services.Desktop.Store;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>The desktop store against its real database and key in a temporary folder.</summary>
public sealed class DesktopStoreTests : IDisposable
{
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The assert stops a test at its setup if initialization failed. It also fixes "initialized"
    /// as event 0, so that later events can be counted from 1.
    /// </summary>
    private (DesktopStore Store, RecordingListener Client) Ready()
    {
        var store = f.Open();
        var client = StoreFixture.Initialized(store);
        Assert.Equal("initialized", client.Events[0]);
        return (store, client);
    }

    private RecordingListener Buy(DesktopStore store, RecordingListener client, string name)
    {
        // The purchase is answered in a later pump, so the count is taken first and any new event,
        // success or failure, ends the wait. A purchase with several events, such as a deferred
        // one, needs its own wait.
        int before = client.Events.Count;
        client.Controller!.InitiatePurchase(client.Product(name));
        StoreFixture.PumpUntil(store, () => client.Events.Count > before);
        return client;
    }

    // --- initialization ---

    [Fact]
    public void Initialization_answers_in_a_later_step_with_the_catalogue_listing()
    {
        var store = f.Open();
        var client = new RecordingListener();
        var c = StoreFixture.Demo();
        // Declared by the game but missing from the catalogue. Initialization must still succeed
        // and only mark this product as not available.
        StoreFixture.Add(c, "not_sold", "kx_not_sold", "com.kxhost.demo.not.sold");
        store.Initialize(client, c);
        Assert.Empty(client.Events); // never inside the call
        StoreFixture.PumpUntil(store, () => client.Events.Count > 0);
        var small = client.Product("gems_small");
        Assert.Equal(("kx_gems_small", "$0.99", "Pouch of gems", "USD", 0.99m, true),
            (small.definition.storeSpecificId, small.metadata.localizedPriceString, small.metadata.localizedTitle,
             small.metadata.isoCurrencyCode, small.metadata.localizedPrice, small.availableToPurchase));
        Assert.False(client.Product("not_sold").availableToPurchase);
    }

    /// <summary>
    /// A null reason marks the case in which initialization succeeds.
    /// </summary>
    [Theory]
    [InlineData("unavailable", "PurchasingUnavailable")]
    [InlineData("noproducts", "NoProductsAvailable")]
    [InlineData("unknownapp", "AppNotKnown")]
    [InlineData("ok", null)]
    public void The_init_setting_produces_each_initialization_failure(string value, string? reason)
    {
        f.Settings[StoreSettings.Init] = value;
        var client = StoreFixture.Initialized(f.Open());
        // Single also proves that the client is answered exactly once, with no second event after
        // a failure.
        Assert.Equal(reason is null ? "initialized" : "init failed " + reason, client.Events.Single());
    }

    [Theory]
    [InlineData(null, "AppNotKnown")]                                    // no catalogue for the app
    [InlineData("{ not json", "AppNotKnown")]                            // unreadable catalogue
    [InlineData("""{"packageName":"p","products":[]}""", "NoProductsAvailable")] // lists none of the declared products
    public void Real_causes_fail_initialization_too(string? catalogue, string reason)
    {
        // The init setting is left alone here, so the failure comes from the catalogue itself and
        // not from a forced answer.
        f.Catalogue = catalogue;
        var client = StoreFixture.Initialized(f.Open());
        Assert.Equal("init failed " + reason, client.Events.Single());
    }

    [Fact]
    public void A_store_folder_that_is_not_a_database_fails_as_purchasing_unavailable()
    {
        Directory.CreateDirectory(f.Folder);
        // The store hasn't been opened yet, so the folder is made by hand and the text takes the
        // place of the database file.
        File.WriteAllText(Path.Combine(f.Folder, TransactionDatabase.FileName), "this is no database, just text long enough to be read");
        var client = StoreFixture.Initialized(f.Open());
        Assert.Equal("init failed PurchasingUnavailable", client.Events.Single());
    }

    [Theory]
    [InlineData(TransactionDatabase.FileName, true)]  // cut short: its schema page reads, the purchases' pages are gone
    [InlineData(TransactionDatabase.FileName, false)] // random bytes
    [InlineData(ReceiptSigner.PrivateKeyFile, false)]
    public void A_damaged_store_file_is_kept_as_it_is_refused_at_each_initialization_and_sells_again_once_restored(string name,
        bool cutShort)
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        // The id is kept because the restored store must deliver this very purchase again, not a
        // new one like it.
        var bought = Buy(store, client, "gems_small").Product("gems_small").transactionID; // open: not confirmed yet
        // Closed before its files are touched, so that the copy below is complete and no open
        // handle stands in the way of overwriting.
        store.Dispose();
        var path = Path.Combine(f.Folder, name);
        var good = File.ReadAllBytes(path);
        // Cutting keeps the first half of the file. The other kind of damage is 4096 bytes from a
        // generator with a fixed seed, so each run sees the same ones.
        var damaged = cutShort ? good[..(good.Length / 2)] : new byte[4096];
        if (!cutShort)
        {
            new Random(5).NextBytes(damaged);
        }
        File.WriteAllBytes(path, damaged);

        var lines = new List<string>();
        using (Log.Listen(e => lines.Add(e.Level + " " + e.Text)))
        {
            var refused = f.Open();
            // The same store is initialized twice. Had the first attempt replaced the damaged file
            // with a fresh one, the second would succeed and the open purchase would be lost.
            Assert.Equal(["init failed PurchasingUnavailable", "init failed PurchasingUnavailable"],
                new[] { StoreFixture.Initialized(refused), StoreFixture.Initialized(refused) }.Select(c => c.Events.Single()));
            refused.Dispose();
        }
        Assert.Equal(damaged, File.ReadAllBytes(path));
        // No copy is set aside either. The damaged file stays under its own name, where a backup
        // can be put back over it.
        Assert.Empty(Directory.GetFiles(f.Folder, name + ".bad*"));
        // The warning has to name the full path and say that the file is kept, so that a reader of
        // the log knows which file to restore.
        Assert.Contains(lines, l => l.StartsWith("Warning [STORE] Initialization failed (PurchasingUnavailable): the store's",
            StringComparison.Ordinal) && l.Contains(path + " cannot be read", StringComparison.Ordinal)
            && l.Contains("it is kept as it is", StringComparison.Ordinal));

        File.WriteAllBytes(path, good); // restored from a backup
        var restored = StoreFixture.Initialized(f.Open());
        // The open purchase comes back with its old id right after initialization, so nothing done
        // while the file was damaged has closed or replaced it.
        Assert.Equal(["initialized", "bought gems_small " + bought], restored.Events);
    }

    [Fact]
    public void An_unforeseen_failure_while_preparing_still_answers_the_client()
    {
        // An exception of a kind the store doesn't expect must still become an answer; otherwise
        // the client would wait for its initialization without end.
        f.CatalogueReader = () => throw new InvalidOperationException("reader broke");
        var client = StoreFixture.Initialized(f.Open());
        Assert.Equal("init failed PurchasingUnavailable", client.Events.Single());
    }

    // --- buying ---

    [Fact]
    public void A_purchase_is_stored_open_before_the_client_hears_of_it()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        bool storedFirst = false;
        // This runs inside the delivery and so sees the database at the moment the client hears of
        // the purchase. If the row were written later, a crash in between would lose a paid
        // purchase.
        client.OnDelivery = p => storedFirst = store.Transactions().Any(t => t.IsOpen
            && t.TransactionId == p.PurchasedProduct.transactionID);
        Buy(store, client, "gems_small");
        var product = client.Product("gems_small");
        // The client hasn't confirmed, so the product still has its receipt and the one
        // transaction remains.
        Assert.Equal((true, true, 1), (storedFirst, product.hasReceipt, store.Transactions().Count));
    }

    /// <summary>
    /// Reason and code are both checked because neither implies the other. On Google Play pending
    /// and duplicate share ITEM_ALREADY_OWNED, and decline and unknown share ERROR, while a cancel
    /// has a different code in each store.
    /// </summary>
    [Theory]
    [InlineData("cancel", StoreModule.GooglePlay, "UserCancelled", "USER_CANCELED")]
    [InlineData("decline", StoreModule.GooglePlay, "PaymentDeclined", "ERROR")]
    [InlineData("unavailable", StoreModule.GooglePlay, "PurchasingUnavailable", "BILLING_UNAVAILABLE")]
    [InlineData("pending", StoreModule.GooglePlay, "ExistingPurchasePending", "ITEM_ALREADY_OWNED")]
    [InlineData("productunavailable", StoreModule.GooglePlay, "ProductUnavailable", "ITEM_UNAVAILABLE")]
    [InlineData("signature", StoreModule.GooglePlay, "SignatureInvalid", "DEVELOPER_ERROR")]
    [InlineData("duplicate", StoreModule.GooglePlay, "DuplicateTransaction", "ITEM_ALREADY_OWNED")]
    [InlineData("unknown", StoreModule.GooglePlay, "Unknown", "ERROR")]
    [InlineData("cancel", StoreModule.AppleAppStore, "UserCancelled", "SKErrorPaymentCancelled")]
    [InlineData("signature", StoreModule.AppleAppStore, "SignatureInvalid", "SKErrorInvalidSignature")]
    public void The_answer_setting_produces_each_purchase_failure_with_the_stores_own_code(string answer, StoreModule module,
        string reason, string code)
    {
        f.Settings[StoreSettings.Answer] = answer;
        var store = f.Open();
        var client = StoreFixture.Initialized(store, StoreFixture.Demo(module));
        Buy(store, client, "gems_small");
        var history = client.Extensions!.TransactionHistory;
        // The failure description carries the store's own product id, not the game's, so
        // kx_gems_small and not gems_small. The closing 0 says that a failed purchase leaves no
        // transaction behind.
        Assert.Equal(("failed gems_small " + reason, code, client.Product("gems_small").definition.storeSpecificId, 0),
            (client.Events[^1], history.LastStoreSpecificPurchaseErrorCode, history.LastPurchaseFailureDescription!.ProductId,
             store.Transactions().Count));
    }

    [Fact]
    public void A_second_purchase_of_an_open_product_fails_as_existing_purchase_pending()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        Buy(store, client, "gems_small");
        // The first purchase was delivered but never confirmed, so it is still open and blocks
        // this one; the count stays at 1.
        Buy(store, client, "gems_small");
        Assert.Equal(("failed gems_small ExistingPurchasePending", 1), (client.Events[^1], store.Transactions().Count));
    }

    [Fact]
    public void Without_a_sheet_or_a_fixed_answer_the_purchase_fails_as_unavailable()
    {
        // No answer is set and nothing can show a sheet, so the store has to fail the purchase
        // rather than leave the client waiting.
        var (store, client) = Ready();
        Buy(store, client, "gems_small");
        Assert.Equal("failed gems_small PurchasingUnavailable", client.Events[^1]);
    }

    [Theory]
    [InlineData("approve", "bought gems_small")]
    [InlineData("decline", "failed gems_small PaymentDeclined")]
    public void A_deferred_purchase_is_announced_then_approved_or_declined(string approval, string outcome)
    {
        // Two settings act in turn: the first defers the purchase, the second decides how the
        // deferral ends.
        f.Settings[StoreSettings.Answer] = "defer";
        f.Settings[StoreSettings.Deferred] = approval;
        var (store, client) = Ready();
        // The listener writes into the same list as the other callbacks, so the order of
        // announcement and outcome can be checked.
        client.Extensions!.Apple.RegisterPurchaseDeferredListener(p => client.Events.Add("deferred " + p.definition.id));
        client.Controller!.InitiatePurchase(client.Product("gems_small"));
        // Three events are due: initialized, deferred and the outcome. Buy would stop at the first
        // new one and miss the outcome.
        StoreFixture.PumpUntil(store, () => client.Events.Count >= 3);
        // Skip(1) drops "initialized". A bought event ends with a transaction id that differs from
        // run to run, so it is cut back to its fixed part before comparing.
        Assert.Equal(["deferred gems_small", outcome], client.Events.Skip(1).Select(e => e.StartsWith("bought",
            StringComparison.Ordinal) ? "bought gems_small" : e));
    }

    // --- open transactions across restarts ---

    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_after_the_store_is_reopened_until_confirmed()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        Buy(store, client, "gems_large");
        var first = client.Product("gems_large");
        // Both are copied as text before the store closes, to compare with what the next run
        // delivers.
        string id = first.transactionID, receipt = first.receipt!;
        store.Dispose();

        var again = f.Open();
        var next = StoreFixture.Initialized(again);
        // Nothing is bought in this run, so the single delivery can only be the open purchase from
        // the first one.
        var redelivered = next.Deliveries.Single().PurchasedProduct;
        Assert.Equal((id, receipt), (redelivered.transactionID, redelivered.receipt));
        // The confirmation takes the product as this run delivered it, and true means that this
        // call closed the transaction.
        Assert.True(next.Controller!.ConfirmPendingPurchase(redelivered));
        again.Dispose();

        var third = StoreFixture.Initialized(f.Open());
        // Once confirmed, the purchase isn't delivered in a third run, and the product no longer
        // shows a receipt.
        Assert.Equal((0, false), (third.Deliveries.Count, third.Product("gems_large").hasReceipt));
    }

    [Fact]
    public void A_delivery_answered_complete_closes_the_transaction()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        // Answering the delivery with Complete closes the purchase without a call to
        // ConfirmPendingPurchase.
        client.Answer = PurchaseAnswer.Complete;
        Buy(store, client, "gems_small");
        Assert.Equal((false, false), (store.Transactions().Single().IsOpen, client.Product("gems_small").hasReceipt));
    }

    // --- confirming exactly once ---

    [Fact]
    public void Confirming_twice_closes_once()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        Buy(store, client, "gems_small");
        var product = client.Product("gems_small");
        // Tuple elements are evaluated from left to right, so true belongs to the first
        // confirmation and false to the repeat.
        Assert.Equal((true, false), (client.Controller!.ConfirmPendingPurchase(product),
            client.Controller.ConfirmPendingPurchase(product)));
    }

    [Fact]
    public void A_confirmation_by_one_client_cancels_the_other_clients_queued_redelivery()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        Buy(store, client, "gems_small");
        store.Dispose();

        // Both clients of the next run initialize at once; the first one confirms inside its delivery.
        var next = f.Open();
        var a = new RecordingListener();
        var b = new RecordingListener();
        // Confirming inside the callback closes the transaction while the redelivery to the other
        // client may still be waiting in the queue.
        a.OnDelivery = p => a.Controller!.ConfirmPendingPurchase(p.PurchasedProduct);
        next.Initialize(a, StoreFixture.Demo());
        next.Initialize(b, StoreFixture.Demo());
        StoreFixture.PumpUntil(next, () => a.Events.Count > 0 && b.Events.Count > 0);
        // The wait above can end as soon as both clients are initialized. This extra pump gives a
        // leftover redelivery the chance to show up and fail the test.
        StoreFixture.Pump(next);
        // Only the first client confirms, so no open transaction means that it had the delivery,
        // and a total of one means that the second client's was dropped.
        Assert.Equal((1, 0), (a.Deliveries.Count + b.Deliveries.Count, next.Transactions().Count(t => t.IsOpen)));
    }

    [Fact]
    public async Task Confirmations_racing_on_two_connections_close_the_transaction_once()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, client) = Ready();
        Buy(store, client, "gems_small");
        string id = client.Product("gems_small").transactionID;
        store.Dispose();

        Directory.CreateDirectory(f.Folder);
        // Two connections to one file, so the race has to be settled in the database; a lock
        // inside one object wouldn't be enough.
        using var one = TransactionDatabase.Open(f.Folder);
        using var two = TransactionDatabase.Open(f.Folder);
        using var go = new ManualResetEventSlim();
        // Eight racers, the even ones on the first connection and the odd ones on the second, four
        // each. They wait at the gate so that they start close together.
        var racers = Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            go.Wait();
            return (i % 2 == 0 ? one : two).Close(id, i);
        })).ToArray();
        go.Set();
        // The time limit makes two connections that block each other a failure and not a hang.
        var closed = await Task.WhenAll(racers).WaitAsync(TimeSpan.FromSeconds(20));
        // Close returns true only to the caller that closed the transaction, so exactly one true
        // means one confirmation took effect.
        Assert.Equal(1, closed.Count(c => c));
    }

    [Fact]
    public void A_product_never_delivered_to_this_client_confirms_nothing()
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var (store, buyer) = Ready();
        // Initialized before the purchase, so there is no open transaction yet that could be
        // delivered to this client.
        var bystander = StoreFixture.Initialized(store);
        Buy(store, buyer, "gems_small");
        // The bystander's product is its own object, which no delivery has touched. Confirming it
        // returns false and must leave the buyer's transaction open, although both clients mean
        // the same product id.
        Assert.Equal((false, true), (bystander.Controller!.ConfirmPendingPurchase(bystander.Product("gems_small")),
            store.Transactions().Single().IsOpen));
    }
}
