/*
 * Checks that an open purchase goes back only to the client it belongs to when two clients share
 * one transaction database. Each test leaves one purchase open, by buying without confirming or by
 * writing the database row by hand, then initializes the clients and counts the deliveries each
 * one gets. The stores come from one StoreFixture, whose folder carries the transactions from one
 * store to the next. Deliveries are counted only after the store has been pumped.
 */
using Kx.Services.Desktop.Store;
using Microsoft.Data.Sqlite;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>Two store clients of one app after a restart: each open purchase goes back to one of them only.</summary>
public sealed class StoreOwnershipTests : IDisposable
{
    private const string Buyer = "IAPMgr";
    private const string Other = "IAPListener";

    private readonly StoreFixture f = new();

    public StoreOwnershipTests() => f.Settings[StoreSettings.Answer] = "buy";

    public void Dispose() => f.Dispose();

    /// <summary>Initializes both clients of a fresh store on the folder, in the order given, and runs its steps until both
    /// answered and every delivery is made.</summary>
    private Dictionary<string, RecordingListener> Restart(params string[] order)
    {
        var store = f.Open();
        // The names must differ, since ToDictionary throws on a repeated key.
        var clients = order.ToDictionary(name => name, _ => new RecordingListener());
        // Walks the given order rather than the dictionary, whose enumeration order is not
        // guaranteed; which client initializes first is what the theories vary.
        foreach (var name in order)
        {
            store.Initialize(clients[name], StoreFixture.Demo(client: name));
        }
        // One event from each client only shows that it was answered. The further pump lets later
        // deliveries through, so that one sent to the wrong client would show in the counts.
        StoreFixture.PumpUntil(store, () => clients.Values.All(c => c.Events.Count > 0));
        StoreFixture.Pump(store);
        return clients;
    }

    [Theory]
    [InlineData(Buyer, Other)]
    [InlineData(Other, Buyer)]
    public void An_unconfirmed_purchase_comes_back_only_to_the_client_that_bought_it(string first, string second)
    {
        var store = f.Open();
        var buyer = StoreFixture.Initialized(store, StoreFixture.Demo(client: Buyer));
        buyer.Controller!.InitiatePurchase(buyer.Product("gems_small"));
        StoreFixture.PumpUntil(store, () => buyer.Deliveries.Count == 1);
        // Read before the store is disposed, to recognise the same transaction after the restart.
        string id = buyer.Product("gems_small").transactionID;
        store.Dispose();

        var next = Restart(first, second);
        Assert.Equal(id, next[Buyer].Deliveries.Single().PurchasedProduct.transactionID);
        // Checks the product as well as the deliveries: a receipt on the other client's product
        // would also give the purchase away.
        Assert.Equal((0, false), (next[Other].Deliveries.Count, next[Other].Product("gems_small").hasReceipt));
    }

    [Fact]
    public void A_client_initialized_later_in_the_same_run_is_not_given_the_others_open_purchase()
    {
        var store = f.Open();
        var buyer = StoreFixture.Initialized(store, StoreFixture.Demo(client: Buyer));
        buyer.Controller!.InitiatePurchase(buyer.Product("gems_large"));
        StoreFixture.PumpUntil(store, () => buyer.Deliveries.Count == 1);

        var late = StoreFixture.Initialized(store, StoreFixture.Demo(client: Other));
        StoreFixture.Pump(store);
        // The buyer's count staying at 1 shows that the second initialization did not deliver the
        // purchase again.
        Assert.Equal((1, 0), (buyer.Deliveries.Count, late.Deliveries.Count));
    }

    // A transactions.db as the store wrote it before purchases had owners: no client column, one open purchase.
    private void WriteOwnerlessDatabase(string transactionId)
    {
        // No store has been opened in this test yet, so the folder may not exist; an existing one
        // is left alone.
        Directory.CreateDirectory(f.Folder);
        // Without pooling the file is released when the connection is disposed, before a store
        // opens it.
        using var c = new SqliteConnection("Data Source=" + Path.Combine(f.Folder, "transactions.db") + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = """
            CREATE TABLE store_transaction (
                transaction_id   TEXT PRIMARY KEY,
                order_id         TEXT NOT NULL,
                module           INTEGER NOT NULL,
                store_product_id TEXT NOT NULL,
                purchase_time    INTEGER NOT NULL,
                receipt          TEXT NOT NULL,
                is_open          INTEGER NOT NULL,
                closed_time      INTEGER
            );
            CREATE INDEX store_transaction_open ON store_transaction (module, store_product_id, is_open);
            INSERT INTO store_transaction VALUES ($id, 'GPA.1234-5678-9012-34567', 0, 'kx_gems_small', 1, '{}', 1, NULL);
            """;
        command.Parameters.AddWithValue("$id", transactionId);
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData(Buyer, Other)]
    [InlineData(Other, Buyer)]
    public void A_purchase_stored_before_owners_existed_goes_to_one_client_and_stays_with_it(string first, string second)
    {
        WriteOwnerlessDatabase("old-token");

        var run = Restart(first, second);
        // Either client may receive the purchase, so only the sum is fixed; the next line finds
        // out which one did.
        Assert.Equal(1, run.Values.Sum(c => c.Deliveries.Count));
        var owner = run.Single(c => c.Value.Deliveries.Count == 1).Key;

        // The next run initializes them the other way round; the purchase still goes to the same client only.
        var again = Restart(second, first);
        Assert.Equal("old-token", again[owner].Deliveries.Single().PurchasedProduct.transactionID);
        Assert.Equal(0, again.Where(c => c.Key != owner).Sum(c => c.Value.Deliveries.Count));
        // The stored row must name the owner too, as it began without any client column.
        Assert.Equal(owner, f.Open().Transactions().Single().Client);
    }
}
