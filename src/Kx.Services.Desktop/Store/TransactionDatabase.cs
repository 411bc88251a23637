using Microsoft.Data.Sqlite;

namespace Kx.Services.Desktop.Store;

/// <summary>
/// The store's transactions in SQLite (transactions.db in the store folder). Every write is durable before it
/// returns (WAL journal, synchronous FULL), so a purchase stored here survives the process being killed right
/// after. Closing is one conditional update, so a transaction closes exactly once even when two clients, threads
/// or processes confirm it at the same moment. Each transaction names the client that bought it (column client);
/// a file written before that column existed gets it on opening, empty, and such a transaction goes to the first
/// client that claims it (<see cref="Claim"/>). Values always go in as parameters. Thread-safe.
/// </summary>
internal sealed class TransactionDatabase : IDisposable
{
    public const string FileName = "transactions.db";

    private readonly SqliteConnection connection;
    private readonly Lock gate = new();

    private TransactionDatabase(SqliteConnection connection) => this.connection = connection;

    /// <summary>Opens (creating if needed) the database in <paramref name="folder"/>.</summary>
    /// <exception cref="SqliteException">The file is not a usable database (also one whose pages fail SQLite's quick check,
    /// error code 11).</exception>
    public static TransactionDatabase Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                PRAGMA busy_timeout = 10000;
                CREATE TABLE IF NOT EXISTS store_transaction (
                    transaction_id   TEXT PRIMARY KEY,
                    order_id         TEXT NOT NULL,
                    module           INTEGER NOT NULL,
                    store_product_id TEXT NOT NULL,
                    purchase_time    INTEGER NOT NULL,
                    receipt          TEXT NOT NULL,
                    is_open          INTEGER NOT NULL,
                    closed_time      INTEGER,
                    client           TEXT
                );
                CREATE INDEX IF NOT EXISTS store_transaction_open ON store_transaction (module, store_product_id, is_open);
                """);
            AddClientColumn(connection);
            QuickCheck(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new TransactionDatabase(connection);
    }

    // Files from before purchases had owners lack the client column. The check and the change are one write
    // transaction, so two processes opening the same old file at once add it once.
    private static void AddClientColumn(SqliteConnection c)
    {
        using var transaction = c.BeginTransaction(deferred: false);
        using var check = c.CreateCommand();
        check.Transaction = transaction;
        check.CommandText = "SELECT COUNT(*) FROM pragma_table_info('store_transaction') WHERE name = 'client'";
        if (Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            using var alter = c.CreateCommand();
            alter.Transaction = transaction;
            alter.CommandText = "ALTER TABLE store_transaction ADD COLUMN client TEXT";
            alter.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    // A file cut short keeps its schema page and fails only when a purchase reaches a missing page: the check finds that at
    // opening, so the store refuses at initialization instead of in the middle of a purchase. It reads every page once
    // (milliseconds for thousands of transactions).
    private static void QuickCheck(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        if (check.ExecuteScalar() is not "ok" and var result)
        {
            throw new SqliteException("database disk image is malformed: " + result, 11);
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Stores a new open transaction.</summary>
    public void Insert(StoredTransaction t)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO store_transaction (transaction_id, order_id, module, store_product_id, purchase_time, receipt, is_open,
                    client)
                VALUES ($id, $order, $module, $product, $time, $receipt, 1, $client)
                """;
            command.Parameters.AddWithValue("$id", t.TransactionId);
            command.Parameters.AddWithValue("$order", t.OrderId);
            command.Parameters.AddWithValue("$module", (int)t.Module);
            command.Parameters.AddWithValue("$product", t.StoreProductId);
            command.Parameters.AddWithValue("$time", t.PurchaseTime);
            command.Parameters.AddWithValue("$receipt", t.Receipt);
            command.Parameters.AddWithValue("$client", (object?)t.Client ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The open transactions of <paramref name="module"/> that belong to <paramref name="client"/> or to no client yet,
    /// oldest first.</summary>
    public List<StoredTransaction> OpenTransactions(StoreModule module, string client) =>
        Query("WHERE module = $module AND is_open = 1 AND (client = $client OR client IS NULL) ORDER BY purchase_time, rowid",
            ("$module", (int)module), ("$client", client));

    /// <summary>
    /// True when the transaction is open and belongs to <paramref name="client"/>; one that belongs to no client yet
    /// becomes its own in the same update, so of two clients claiming it at once exactly one gets it.
    /// </summary>
    public bool Claim(string transactionId, string client)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                UPDATE store_transaction SET client = $client
                WHERE transaction_id = $id AND is_open = 1 AND (client IS NULL OR client = $client)
                """;
            command.Parameters.AddWithValue("$id", transactionId);
            command.Parameters.AddWithValue("$client", client);
            return command.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>Every transaction, open or closed, oldest first.</summary>
    public List<StoredTransaction> AllTransactions() => Query("ORDER BY purchase_time, rowid");

    /// <summary>True when <paramref name="storeProductId"/> has an open transaction at <paramref name="module"/>.</summary>
    public bool HasOpen(StoreModule module, string storeProductId) =>
        Query("WHERE module = $module AND store_product_id = $product AND is_open = 1", ("$module", (int)module), ("$product",
            storeProductId)).Count > 0;

    /// <summary>Closes an open transaction; true only for the one call that closed it.</summary>
    public bool Close(string transactionId, long closedTime)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText =
                "UPDATE store_transaction SET is_open = 0, closed_time = $time WHERE transaction_id = $id AND is_open = 1";
            command.Parameters.AddWithValue("$id", transactionId);
            command.Parameters.AddWithValue("$time", closedTime);
            return command.ExecuteNonQuery() == 1;
        }
    }

    private List<StoredTransaction> Query(string where, params (string Name, object Value)[] parameters)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT transaction_id, order_id, module, store_product_id, purchase_time, receipt, is_open, client "
                + "FROM store_transaction " + where;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }

            using var reader = command.ExecuteReader();
            var list = new List<StoredTransaction>();
            while (reader.Read())
            {
                list.Add(new StoredTransaction(reader.GetString(0), reader.GetString(1), (StoreModule)reader.GetInt32(2),
                    reader.GetString(3), reader.GetInt64(4), reader.GetString(5), reader.GetInt64(6) == 1,
                    reader.IsDBNull(7) ? null : reader.GetString(7)));
            }
            return list;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection.Dispose();
        }
    }
}
