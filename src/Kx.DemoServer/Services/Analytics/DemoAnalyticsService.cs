using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Kx.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kx.DemoServer.Services.Analytics;

/// <summary>
/// The analytics collector under "/analytics", kept in SQLite:
/// <list type="bullet">
/// <item>POST /analytics/batch: an <see cref="AnalyticsBatch"/>; each record stored once per (installation, seq), so a
/// batch sent again after a lost answer adds nothing. Answers {"stored": new records}.</item>
/// <item>GET /analytics/events?limit=N: the latest records as JSON, newest first.</item>
/// <item>GET /analytics/: a page listing the latest 100 records, for a developer's browser.</item>
/// <item>POST /analytics/mode?down=true|false: answer 503 to batches (the collector "down") or accept them.</item>
/// </list>
/// </summary>
public sealed class DemoAnalyticsService : IDemoService
{
    public const string Prefix = "/analytics";
    private const int MaxBatch = 500;

    private readonly string databasePath;
    private readonly string connectionString;
    private readonly Lock gate = new();
    private volatile bool down;

    /// <param name="databasePath">The SQLite file; created when missing. One that is not a database, or whose pages are
    /// damaged, now or while it runs, is set aside (<see cref="DamagedFile"/>) for a fresh, empty one.</param>
    public DemoAnalyticsService(string databasePath)
    {
        this.databasePath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(this.databasePath)!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = this.databasePath, Pooling = false }.ToString();
        Use(_ => 0);
    }

    public static string Url(string baseUrl) => baseUrl + Prefix;

    /// <summary>While true, batches are refused with 503 (the collector is unreachable for the game).</summary>
    public bool Down { get => down; set => down = value; }

    public void Map(WebApplication app)
    {
        var group = app.MapGroup(Prefix);
        group.MapPost("/batch", (AnalyticsBatch batch) =>
        {
            if (down)
            {
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            if (string.IsNullOrEmpty(batch.Instance) || batch.Records is null || batch.Records.Count > MaxBatch)
            {
                return Results.BadRequest("a batch names its instance and holds at most " + MaxBatch + " records");
            }

            // JSON nulls bypass the defaults: refuse the whole batch before anything is stored.
            int bad = batch.Records.FindIndex(r => r is null || r.Kind is null || r.Name is null);
            if (bad >= 0)
            {
                return Results.BadRequest($"records[{bad}]: a record needs a kind and a name");
            }
            return Results.Json(new StoredAnswer(Store(batch)));
        });
        group.MapGet("/events", (int? limit) => Results.Json(Latest(Math.Clamp(limit ?? 100, 1, 1000))));
        group.MapGet("/", () => Results.Content(Page(Latest(100)), "text/html; charset=utf-8"));
        group.MapPost("/mode", (bool down) =>
        {
            Down = down;
            return Results.Ok();
        });
    }

    /// <summary>Stores the batch's new records; returns how many were new.</summary>
    public int Store(AnalyticsBatch batch) => Use(db =>
    {
        using var tx = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO records (instance, seq, kind, name, params, value, session, client_time, received)
            VALUES ($instance, $seq, $kind, $name, $params, $value, $session, $time, $received)
            """;
        var received = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var stored = 0;
        foreach (var r in batch.Records)
        {
            insert.Parameters.Clear();
            insert.Parameters.AddWithValue("$instance", batch.Instance);
            insert.Parameters.AddWithValue("$seq", r.Seq);
            insert.Parameters.AddWithValue("$kind", r.Kind);
            insert.Parameters.AddWithValue("$name", r.Name);
            insert.Parameters.AddWithValue("$params", r.Params?.ToJsonString() ?? "{}");
            insert.Parameters.AddWithValue("$value", (object?)r.Value ?? DBNull.Value);
            insert.Parameters.AddWithValue("$session", (object?)r.Session ?? DBNull.Value);
            insert.Parameters.AddWithValue("$time", (object?)r.Time ?? DBNull.Value);
            insert.Parameters.AddWithValue("$received", received);
            stored += insert.ExecuteNonQuery();
        }
        tx.Commit();
        return stored;
    });

    /// <summary>The latest records, newest first.</summary>
    public List<StoredAnalyticsRecord> Latest(int limit) => Use(db =>
    {
        using var query = db.CreateCommand();
        query.CommandText = """
            SELECT id, instance, seq, kind, name, params, value, session, client_time, received
            FROM records ORDER BY id DESC LIMIT $limit
            """;
        query.Parameters.AddWithValue("$limit", limit);
        using var reader = query.ExecuteReader();
        var list = new List<StoredAnalyticsRecord>();
        while (reader.Read())
        {
            list.Add(new StoredAnalyticsRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), Text(reader, 6), Text(reader, 7), Text(reader, 8), reader.GetString(9)));
        }
        return list;
    });

    private static string? Text(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    private static string Page(List<StoredAnalyticsRecord> records)
    {
        var html = new StringBuilder("""
            <!doctype html><html><head><meta charset="utf-8"><title>Demo analytics</title>
            <style>body{font-family:sans-serif}td,th{padding:2px 8px;text-align:left}tr:nth-child(even){background:#eee}</style>
            </head><body><h1>Latest analytics records</h1><table><tr><th>#</th><th>received</th><th>kind</th><th>name</th>
            <th>parameters / value</th><th>session</th><th>installation</th></tr>
            """);
        foreach (var r in records)
        {
            html.Append("<tr><td>").Append(r.Id).Append("</td><td>").Append(E(r.Received)).Append("</td><td>").Append(E(r.Kind))
                .Append("</td><td>").Append(E(r.Name)).Append("</td><td>").Append(E(r.Value ?? Describe(r.Params))).Append("</td><td>")
                .Append(E(r.Session ?? "")).Append("</td><td>").Append(E(r.Instance)).Append("</td></tr>\n");
        }
        return html.Append("</table></body></html>\n").ToString();
    }

    private static string E(string text) => WebUtility.HtmlEncode(text);

    private static string? Plain(JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value?.ToJsonString();

    // "name=value, ..." with each value as sent (text unquoted, integers as digits).
    private static string Describe(string parameters)
    {
        try
        {
            return JsonNode.Parse(parameters) is JsonObject o
                ? string.Join(", ", o.Select(p => p.Key + "=" + Plain(p.Value)))
                : parameters;
        }
        catch (JsonException)
        {
            return parameters;
        }
    }

    // One call on the database, its table made first. A damaged file is set aside and the call runs once more on a fresh
    // one; the set-aside waits for calls under way (the lock), so none writes to the renamed file.
    private T Use<T>(Func<SqliteConnection, T> work)
    {
        lock (gate)
        {
            try
            {
                return Run(work);
            }
            catch (SqliteException ex) when (DamagedFile.IsDamagedDatabase(ex.SqliteErrorCode))
            {
                DamagedFile.SetAside(databasePath, "Demo analytics: the collector's database", ex.Message,
                    "a fresh, empty database replaces it", DamagedFile.SqliteCompanions);
                return Run(work);
            }
        }
    }

    private T Run<T>(Func<SqliteConnection, T> work)
    {
        using var db = new SqliteConnection(connectionString);
        db.Open();
        Execute(db, """
            CREATE TABLE IF NOT EXISTS records (
              id INTEGER PRIMARY KEY AUTOINCREMENT, instance TEXT NOT NULL, seq INTEGER NOT NULL, kind TEXT NOT NULL,
              name TEXT NOT NULL, params TEXT NOT NULL, value TEXT, session TEXT, client_time TEXT, received TEXT NOT NULL,
              UNIQUE (instance, seq))
            """);
        return work(db);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed record StoredAnswer([property: JsonPropertyName("stored")] int Stored);
}
