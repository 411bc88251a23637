using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kx.Engine.Platform;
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
/// <para>A queue file that is not a database, or whose pages are damaged, is set aside (<see cref="DamagedFile"/>) for a
/// fresh one: at start with a new installation id; later in the run with the same id and the numbering past every
/// number given out, so the collector takes no new record for a repeat of one it stored. Any other failure of the file
/// (a full disk, a folder that cannot be written) drops the records made meanwhile: said once when it starts, and once
/// with the count when the file works again. No call throws for the file.</para>
/// </summary>
public sealed class AnalyticsClient : IAnalyticsQueue
{
    public const int BatchSize = 100;
    /// <summary>The queue's file name in its folder.</summary>
    public const string FileName = "analytics_queue.db";

    private readonly string? baseUrl;
    private readonly string path;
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
    // The queue file's state, under gate: its tables made in this run, the highest number given out, the records dropped
    // since it last worked.
    private bool prepared;
    private bool readMeta;
    private string instance = Guid.NewGuid().ToString("N");
    private long highestSeq;
    private long dropped;
    private bool failing;

    /// <param name="baseUrl">The collector ("…/analytics"); null or unusable: records stay queued.</param>
    /// <param name="folder">The private folder of the queue.</param>
    /// <param name="time">The clock (tests step it).</param>
    /// <param name="log">Where send failures are reported (counts only, never record contents).</param>
    public AnalyticsClient(string? baseUrl, string folder, TimeProvider? time = null, Action<string>? log = null)
    {
        this.baseUrl = ServiceHttp.Normalize(baseUrl);
        this.time = time ?? TimeProvider.System;
        this.log = log;
        path = Path.Combine(ServiceHttp.PrivateFolder(folder), FileName);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path }.ToString();
        OnFile(_ => true, false);
    }

    /// <summary>This installation's id at the collector (made once, kept in the queue file; a fresh one with a fresh file
    /// that replaced a damaged one at start).</summary>
    public string Instance { get { lock (gate) { return instance; } } }

    public bool CollectionEnabled { get; set; } = true;

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The current session id (empty before the first record).</summary>
    public string Session { get { lock (gate) { return session; } } }

    /// <summary>Records waiting to be sent.</summary>
    public long PendingCount => OnFile(db =>
    {
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM queue";
        return (long)count.ExecuteScalar()!;
    }, 0L);

    /// <summary>Records dropped since the queue file last worked (0 while it works).</summary>
    public long DroppedCount { get { lock (gate) { return dropped; } } }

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
                catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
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
                if (OnFile(ReadBatch, null) is not var (batch, last))
                {
                    return false; // the file failed: said in the log
                }
                if (last < 0)
                {
                    return true;
                }
                if (!await Send(batch).ConfigureAwait(false))
                {
                    return false;
                }
                // Not deleted (the file failed meanwhile): sent again later, and the collector keeps them once.
                OnFile(db => Delete(db, last), false);
            }
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Stops the sender and closes the pooled connections, so the file is whole on disk (its journal folded in).</summary>
    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
        lock (gate)
        {
            ClearPool();
        }
    }

    private void Enqueue(string kind, string name, string? parameters, string? value)
    {
        if (!CollectionEnabled)
        {
            return;
        }
        var now = time.GetUtcNow().UtcDateTime;
        lock (gate)
        {
            var starts = session.Length == 0 || now - lastActivity > SessionTimeout;
            if (starts)
            {
                session = Guid.NewGuid().ToString("N");
            }
            lastActivity = now;
            var written = OnFile(db =>
            {
                using var tx = db.BeginTransaction();
                SetMeta(db, "session", session);
                if (starts)
                {
                    Insert(db, "event", "session_start", "{}", null, now);
                }
                SetMeta(db, "last_activity", now.ToString("O", CultureInfo.InvariantCulture));
                Insert(db, kind, name, parameters, value, now);
                tx.Commit();
                return true;
            }, false);
            if (!written)
            {
                dropped += starts ? 2 : 1;
            }
        }
        try
        {
            wake.Release();
        }
        catch (ObjectDisposedException)
        {
            // disposed meanwhile: nothing sends any more
        }
    }

    private void Insert(SqliteConnection db, string kind, string name, string? parameters, string? value, DateTime now)
    {
        using var insert = db.CreateCommand();
        insert.CommandText =
            "INSERT INTO queue (kind, name, params, value, session, time) VALUES ($k, $n, $p, $v, $s, $t) RETURNING seq";
        insert.Parameters.AddWithValue("$k", kind);
        insert.Parameters.AddWithValue("$n", name);
        insert.Parameters.AddWithValue("$p", (object?)parameters ?? DBNull.Value);
        insert.Parameters.AddWithValue("$v", (object?)value ?? DBNull.Value);
        insert.Parameters.AddWithValue("$s", session);
        insert.Parameters.AddWithValue("$t", now.ToString("O", CultureInfo.InvariantCulture));
        highestSeq = Math.Max(highestSeq, (long)insert.ExecuteScalar()!);
    }

    private (JsonObject Batch, long Last)? ReadBatch(SqliteConnection db)
    {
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
        return (new JsonObject { ["instance"] = instance, ["records"] = records }, last);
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

    private static bool Delete(SqliteConnection db, long last)
    {
        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM queue WHERE seq <= $last";
        delete.Parameters.AddWithValue("$last", last);
        delete.ExecuteNonQuery();
        return true;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the queue file, under the lock, making its tables first when this run has not. A
    /// damaged file is set aside and the work runs once more on a fresh one; a file that fails otherwise (or cannot be set
    /// aside) gives <paramref name="fallback"/>, said once until the file works again.
    /// </summary>
    private T OnFile<T>(Func<SqliteConnection, T> work, T fallback)
    {
        lock (gate)
        {
            for (var attempt = 0; ; attempt++)
            {
                Exception failure;
                try
                {
                    using var db = Open();
                    if (!prepared)
                    {
                        Prepare(db);
                    }
                    var result = work(db);
                    Works();
                    return result;
                }
                catch (SqliteException ex) when (attempt == 0 && DamagedFile.IsDamagedDatabase(ex.SqliteErrorCode))
                {
                    try
                    {
                        SetAside(ex.Message);
                        continue;
                    }
                    catch (Exception setAside) when (setAside is IOException or UnauthorizedAccessException)
                    {
                        failure = setAside;
                    }
                }
                catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
                {
                    failure = ex;
                }
                // The file that works again may be another one: no pooled connection keeps the old, and its tables are made.
                ClearPool();
                prepared = false;
                Fails(failure);
                return fallback;
            }
        }
    }

    private void ClearPool()
    {
        using var pooled = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    // The pooled connections still hold the old file: they go before it is renamed, so the next open makes a new one.
    private void SetAside(string reason)
    {
        ClearPool();
        prepared = false;
        DamagedFile.SetAside(path, "analytics: the queue file", reason,
            readMeta ? "a fresh queue goes on with the installation id and numbering of this run"
                : "a fresh queue with a new installation id replaces it", DamagedFile.SqliteCompanions);
    }

    // The tables, and what the file keeps between runs: read from it at the first preparation of the run, written to a
    // fresh file after that (the installation id, and the numbering past every number given out, so the collector does
    // not take new records for ones it stored).
    private void Prepare(SqliteConnection db)
    {
        Execute(db, "PRAGMA journal_mode=WAL");
        Execute(db, """
            CREATE TABLE IF NOT EXISTS queue (seq INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, name TEXT NOT NULL,
              params TEXT, value TEXT, session TEXT NOT NULL, time TEXT NOT NULL)
            """);
        Execute(db, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        if (!readMeta)
        {
            instance = Meta(db, "instance") ?? SetMeta(db, "instance", instance);
            session = Meta(db, "session") ?? "";
            lastActivity = DateTime.TryParse(Meta(db, "last_activity"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind,
                out var last) ? last : DateTime.MinValue;
            readMeta = true;
        }
        else
        {
            SetMeta(db, "instance", instance);
        }
        using var sequence = db.CreateCommand();
        sequence.CommandText = "SELECT seq FROM sqlite_sequence WHERE name = 'queue'";
        if (sequence.ExecuteScalar() is long seq)
        {
            highestSeq = Math.Max(highestSeq, seq);
        }
        if (highestSeq > 0)
        {
            using var seed = db.CreateCommand();
            seed.CommandText = """
                UPDATE sqlite_sequence SET seq = $s WHERE name = 'queue' AND seq < $s;
                INSERT INTO sqlite_sequence (name, seq) SELECT 'queue', $s
                  WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'queue');
                """;
            seed.Parameters.AddWithValue("$s", highestSeq);
            seed.ExecuteNonQuery();
        }
        prepared = true;
    }

    private void Fails(Exception ex)
    {
        if (!failing)
        {
            failing = true;
            Say("analytics: the queue file " + path + " cannot be used (" + ex.Message + "); records are dropped until it can");
        }
    }

    private void Say(string line)
    {
        if (log is not null)
        {
            log(line);
        }
        else
        {
            Log.Warning(line);
        }
    }

    private void Works()
    {
        if (failing)
        {
            failing = false;
            Say("analytics: the queue file works again; " + dropped + " records were dropped meanwhile");
            dropped = 0;
        }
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
