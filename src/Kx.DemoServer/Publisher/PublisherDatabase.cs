using System.Security.Cryptography;
using System.Text;
using Kx.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kx.DemoServer.Publisher;

/// <summary>
/// The demo publisher's state in one SQLite file: accounts (demo login, device for play-now, or a social identity), api
/// tokens and one-time sign-in tokens (both kept as SHA-256 hashes, never in the clear), and credited orders (the order
/// id is the key, so an order is credited once). Every statement takes its values as parameters. Thread-safe: one
/// connection per call.
/// <para>The credited orders are money: a file that is not a database, or whose pages are damaged, is never set aside
/// for a fresh one (an order credited before could then be credited again). It is kept byte for byte, <see cref="Damage"/>
/// says why, and the service refuses every call until the file is restored.</para>
/// </summary>
public sealed class PublisherDatabase
{
    private readonly string connectionString;

    public PublisherDatabase(string path)
    {
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        try
        {
            Create();
        }
        catch (SqliteException ex) when (DamagedFile.IsDamagedDatabase(ex.SqliteErrorCode))
        {
            Damage = ex.Message;
            Log.Warning($"Demo publisher: the database {Path.GetFullPath(path)} cannot be read ({ex.Message}); it is kept as it is, "
                + "since it holds the credited orders and a fresh one could credit an order twice; the publisher refuses logins and "
                + "purchase transfers until it is restored from a backup or repaired.");
        }
    }

    /// <summary>Why the file cannot be used (SQLite's message), or null when it works.</summary>
    public string? Damage { get; }

    private void Create()
    {
        using var c = Open();
        Run(c, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                uuid TEXT PRIMARY KEY, username TEXT UNIQUE, password_hash TEXT, device_id TEXT UNIQUE,
                provider TEXT, subject TEXT, UNIQUE (provider, subject));
            CREATE TABLE IF NOT EXISTS api_tokens (token_hash TEXT PRIMARY KEY, uuid TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS signin_tokens (token_hash TEXT PRIMARY KEY, provider TEXT NOT NULL,
                subject TEXT NOT NULL, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS orders (order_id TEXT PRIMARY KEY, uuid TEXT NOT NULL, product_id TEXT NOT NULL,
                role_id INTEGER NOT NULL, server_id INTEGER NOT NULL, credited_at TEXT NOT NULL);
            """);
        // A file cut short keeps its schema page: the check finds the missing ones before any order is read or credited.
        if (Scalar(c, "PRAGMA quick_check") is not "ok" and var result)
        {
            throw new SqliteException("database disk image is malformed: " + result, 11);
        }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static int Run(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    private static string? Scalar(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>SHA-256 of a secret, in hex: what is stored instead of the secret.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    /// <summary>Adds a demo account with a password (kept as a salted PBKDF2 hash); false when the name is taken.</summary>
    public bool AddAccount(string username, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, 50_000, HashAlgorithmName.SHA256, 32);
        using var c = Open();
        return Run(c, "INSERT OR IGNORE INTO accounts (uuid, username, password_hash) VALUES ($u, $n, $h)",
            ("$u", Guid.NewGuid().ToString()), ("$n", username), ("$h", Convert.ToHexString(salt) + ":" + Convert.ToHexString(hash))) == 1;
    }

    /// <summary>The account's uuid when the name and password match; null otherwise.</summary>
    public string? CheckPassword(string username, string password)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT uuid, password_hash FROM accounts WHERE username = $n", [("$n", username)]);
        using var r = cmd.ExecuteReader();
        if (!r.Read() || r.IsDBNull(1))
        {
            return null;
        }

        var parts = r.GetString(1).Split(':');
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, Convert.FromHexString(parts[0]), 50_000, HashAlgorithmName.SHA256, 32);
        return CryptographicOperations.FixedTimeEquals(hash, Convert.FromHexString(parts[1])) ? r.GetString(0) : null;
    }

    /// <summary>The account of a device (play-now), made on first use.</summary>
    public string AccountForDevice(string deviceId)
    {
        using var c = Open();
        Run(c, "INSERT OR IGNORE INTO accounts (uuid, device_id) VALUES ($u, $d)", ("$u", Guid.NewGuid().ToString()), ("$d", deviceId));
        return Scalar(c, "SELECT uuid FROM accounts WHERE device_id = $d", ("$d", deviceId))!;
    }

    /// <summary>The account of a social identity, made on first use.</summary>
    public string AccountForIdentity(string provider, string subject)
    {
        using var c = Open();
        Run(c, "INSERT OR IGNORE INTO accounts (uuid, provider, subject) VALUES ($u, $p, $s)",
            ("$u", Guid.NewGuid().ToString()), ("$p", provider), ("$s", subject));
        return Scalar(c, "SELECT uuid FROM accounts WHERE provider = $p AND subject = $s", ("$p", provider), ("$s", subject))!;
    }

    /// <summary>Issues a new api token for the account; only its hash is kept.</summary>
    public string IssueApiToken(string uuid)
    {
        var token = NewSecret();
        using var c = Open();
        Run(c, "INSERT INTO api_tokens (token_hash, uuid) VALUES ($t, $u)", ("$t", Hash(token)), ("$u", uuid));
        return token;
    }

    /// <summary>The account an api token belongs to, or null.</summary>
    public string? AccountOfToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        using var c = Open();
        return Scalar(c, "SELECT uuid FROM api_tokens WHERE token_hash = $t", ("$t", Hash(token)));
    }

    /// <summary>Issues a one-time token of a demo sign-in page (a social login's access token or id token).</summary>
    public string IssueSignInToken(string provider, string subject)
    {
        var token = NewSecret();
        using var c = Open();
        Run(c, "INSERT INTO signin_tokens (token_hash, provider, subject) VALUES ($t, $p, $s)",
            ("$t", Hash(token)), ("$p", provider), ("$s", subject));
        return token;
    }

    /// <summary>Spends a sign-in token: its identity the first time, null when unknown, of another provider, or used.</summary>
    public string? RedeemSignInToken(string provider, string token)
    {
        using var c = Open();
        var subject = Scalar(c, "SELECT subject FROM signin_tokens WHERE token_hash = $t AND provider = $p AND used = 0",
            ("$t", Hash(token)), ("$p", provider));
        if (subject is null)
        {
            return null;
        }

        return Run(c, "UPDATE signin_tokens SET used = 1 WHERE token_hash = $t AND used = 0", ("$t", Hash(token))) == 1 ? subject : null;
    }

    /// <summary>
    /// Credits an order once. The insert is the check: of any number of calls for one order, on any number of threads or
    /// connections, exactly one inserts it; the others learn whether it went to the same account or to another one.
    /// </summary>
    public CreditResult CreditOrder(string orderId, string uuid, string productId, long roleId, int serverId)
    {
        using var c = Open();
        if (Run(c, """
            INSERT OR IGNORE INTO orders (order_id, uuid, product_id, role_id, server_id, credited_at)
            VALUES ($o, $u, $p, $r, $s, $t)
            """, ("$o", orderId), ("$u", uuid), ("$p", productId), ("$r", roleId), ("$s", serverId),
            ("$t", DateTimeOffset.UtcNow.ToString("O"))) == 1)
        {
            return CreditResult.Credited;
        }

        return Scalar(c, "SELECT uuid FROM orders WHERE order_id = $o", ("$o", orderId)) == uuid
            ? CreditResult.AlreadyCredited
            : CreditResult.CreditedToAnotherAccount;
    }

    /// <summary>Every credited order of an account (order id, product), oldest first.</summary>
    public IReadOnlyList<(string OrderId, string ProductId)> CreditedOrders(string uuid)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT order_id, product_id FROM orders WHERE uuid = $u ORDER BY credited_at, order_id",
            [("$u", uuid)]);
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read())
        {
            list.Add((r.GetString(0), r.GetString(1)));
        }

        return list;
    }

    /// <summary>The products credited to an account, oldest first.</summary>
    public IReadOnlyList<string> CreditedProducts(string uuid)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT product_id FROM orders WHERE uuid = $u ORDER BY credited_at, order_id", [("$u", uuid)]);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(r.GetString(0));
        }

        return list;
    }
}

/// <summary>What <see cref="PublisherDatabase.CreditOrder"/> did.</summary>
public enum CreditResult
{
    /// <summary>This call credited the order.</summary>
    Credited,
    /// <summary>The order was credited before, to the same account.</summary>
    AlreadyCredited,
    /// <summary>The order was credited before, to another account: this call credited nothing.</summary>
    CreditedToAnotherAccount,
}
