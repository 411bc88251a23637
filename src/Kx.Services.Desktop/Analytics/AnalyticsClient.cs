using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Common;
using Microsoft.Data.Sqlite;

namespace Kx.Services.Desktop.Analytics;

/// <summary>
/// Client of the analytics collector. Every record (event, user id, user property) is first written to a SQLite
/// queue in an owner-only folder, numbered in the order it was made; a sender sends the oldest records in batches
/// and deletes them only once the collector has stored them. Offline, or after a crash, the records stay queued and
/// go out when the collector answers again, in this run or the next; the collector keeps each (installation,
/// number) once, so a batch sent again after a lost answer is not stored twice.
/// <para>Sessions: a record made more than <see cref="SessionTimeout"/> after the previous one starts a new session
/// (a "session_start" event first). While collection is off nothing is queued.</para>
/// </summary>
public sealed class AnalyticsClient : IAnalyticsQueue
{
    public const int BatchSize = 100;
    private const string QueueFile = "analytics_queue.db";

    private readonly string? baseUrl;
    private readonly string connectionString;
    private readonly TimeProvider time;
    private readonly Action<string>? log;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private string session = "";
    private DateTime lastActivity;
    private bool lastSendFailed;

    /// <param name="baseUrl">The collector ("…/analytics"); null or unusable: records stay queued.</param>
    /// <param name="folder">The private folder of the queue.</param>
    /// <param name="time">The clock (tests step it).</param>
    /// <param name="log">Where send failures are reported (counts only, never record contents).</param>
    public AnalyticsClient(string? baseUrl, string folder, TimeProvider? time = null, Action<string>? log = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.time = time ?? TimeProvider.System;
        this.log = log;
        var path = Path.Combine(ServiceHttp.PrivateFolder(folder), QueueFile);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path }.ToString();
        using var db = Open();
        Execute(db, "PRAGMA journal_mode=WAL");
        Execute(db, """
            CREATE TABLE IF NOT EXISTS queue (seq INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, name TEXT NOT NULL,
              params TEXT, value TEXT, session TEXT NOT NULL, time TEXT NOT NULL)
            """);
        Execute(db, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        Instance = Meta(db, "instance") ?? SetMeta(db, "instance", Guid.NewGuid().ToString("N"));
        session = Meta(db, "session") ?? "";
        lastActivity = DateTime.TryParse(Meta(db, "last_activity"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind,
            out var last) ? last : DateTime.MinValue;
    }

    /// <summary>This installation's id at the collector (made once, kept in the queue file).</summary>
    public string Instance { get; }

    public bool CollectionEnabled { get; set; } = true;

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The current session id (empty before the first record).</summary>
    public string Session { get { lock (gate) { return session; } } }

    /// <summary>Records waiting to be sent.</summary>
    public long PendingCount
    {
        get
        {
            using var db = Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM queue";
            return (long)count.ExecuteScalar()!;
        }
    }

    public void SetUserId(string userId) => Enqueue("user_id", "user_id", null, userId);

    public void SetUserProperty(string name, string value) => Enqueue("user_property", name, null, value);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var json = new JsonObject();
        foreach (var p in parameters)
        {
            json[p.Name] = p.Number is { } n ? JsonValue.Create(n) : JsonValue.Create(p.Text ?? "");
        }
        Enqueue("event", name, json.ToJsonString(), null);
    }

    /// <summary>Starts the background sender: it sends when records are queued and retries every
    /// <paramref name="retryEvery"/> while the collector does not answer.</summary>
    public void Start(TimeSpan retryEvery)
    {
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await FlushAsync().ConfigureAwait(false);
                    await wake.WaitAsync(retryEvery, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        });
    }

    /// <summary>Sends every queued record in batches; true when the queue was emptied.</summary>
    public async Task<bool> FlushAsync()
    {
        if (baseUrl is null)
        {
            return false;
        }
        await sending.WaitAsync().ConfigureAwait(false);
        try
        {
            while (true)
            {
                var (batch, last) = ReadBatch();
                if (last < 0)
                {
                    return true;
                }
                if (!await Send(batch).ConfigureAwait(false))
                {
                    return false;
                }
                Delete(last);
            }
        }
        finally
        {
            sending.Release();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }

    private void Enqueue(string kind, string name, string? parameters, string? value)
    {
        if (!CollectionEnabled)
        {
            return;
        }
        var now = time.GetUtcNow().UtcDateTime;
        using var db = Open();
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            if (session.Length == 0 || now - lastActivity > SessionTimeout)
            {
                session = Guid.NewGuid().ToString("N");
                SetMeta(db, "session", session);
                Insert(db, "event", "session_start", "{}", null, now);
            }
            lastActivity = now;
            SetMeta(db, "last_activity", now.ToString("O", CultureInfo.InvariantCulture));
            Insert(db, kind, name, parameters, value, now);
            tx.Commit();
        }
        wake.Release();
    }

    private void Insert(SqliteConnection db, string kind, string name, string? parameters, string? value, DateTime now)
    {
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO queue (kind, name, params, value, session, time) VALUES ($k, $n, $p, $v, $s, $t)";
        insert.Parameters.AddWithValue("$k", kind);
        insert.Parameters.AddWithValue("$n", name);
        insert.Parameters.AddWithValue("$p", (object?)parameters ?? DBNull.Value);
        insert.Parameters.AddWithValue("$v", (object?)value ?? DBNull.Value);
        insert.Parameters.AddWithValue("$s", session);
        insert.Parameters.AddWithValue("$t", now.ToString("O", CultureInfo.InvariantCulture));
        insert.ExecuteNonQuery();
    }

    private (JsonObject Batch, long Last) ReadBatch()
    {
        using var db = Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT seq, kind, name, params, value, session, time FROM queue ORDER BY seq LIMIT $n";
        query.Parameters.AddWithValue("$n", BatchSize);
        using var reader = query.ExecuteReader();
        var records = new JsonArray();
        long last = -1;
        while (reader.Read())
        {
            last = reader.GetInt64(0);
            records.Add(new JsonObject
            {
                ["seq"] = last,
                ["kind"] = reader.GetString(1),
                ["name"] = reader.GetString(2),
                ["params"] = reader.IsDBNull(3) ? null : JsonNode.Parse(reader.GetString(3)),
                ["value"] = reader.IsDBNull(4) ? null : reader.GetString(4),
                ["session"] = reader.GetString(5),
                ["time"] = reader.GetString(6),
            });
        }
        return (new JsonObject { ["instance"] = Instance, ["records"] = records }, last);
    }

    private async Task<bool> Send(JsonObject batch)
    {
        try
        {
            using var response = await ServiceHttp.Client.PostAsJsonAsync(baseUrl + "/batch", batch, stop.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                if (lastSendFailed)
                {
                    log?.Invoke("analytics: the collector answers again; sending the queued records");
                }
                lastSendFailed = false;
                return true;
            }
            Report("the collector answered " + (int)response.StatusCode);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Report("the collector was not reached");
        }
        catch (ObjectDisposedException)
        {
        }
        return false;
    }

    // One line when sending starts failing, not one per retry.
    private void Report(string why)
    {
        if (!lastSendFailed)
        {
            log?.Invoke("analytics: " + why + "; " + PendingCount + " records stay queued");
        }
        lastSendFailed = true;
    }

    private void Delete(long last)
    {
        using var db = Open();
        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM queue WHERE seq <= $last";
        delete.Parameters.AddWithValue("$last", last);
        delete.ExecuteNonQuery();
    }

    private static string? Meta(SqliteConnection db, string key)
    {
        using var query = db.CreateCommand();
        query.CommandText = "SELECT value FROM meta WHERE key = $k";
        query.Parameters.AddWithValue("$k", key);
        return query.ExecuteScalar() as string;
    }

    private static string SetMeta(SqliteConnection db, string key, string value)
    {
        using var upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        upsert.Parameters.AddWithValue("$k", key);
        upsert.Parameters.AddWithValue("$v", value);
        upsert.ExecuteNonQuery();
        return value;
    }

    // WAL with normal synchronisation: a commit survives the application crashing (only a power cut may lose the last
    // ones), and costs microseconds instead of a disk flush on the main thread.
    private SqliteConnection Open()
    {
        var db = new SqliteConnection(connectionString);
        db.Open();
        Execute(db, "PRAGMA synchronous=NORMAL");
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
