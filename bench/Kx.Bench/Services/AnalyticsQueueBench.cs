using BenchmarkDotNet.Attributes;
using Kx.Host.Platform;
using Kx.Services.Desktop.Analytics;
using Microsoft.Data.Sqlite;

namespace Kx.Bench.Services;

/// <summary>
/// What one analytics event costs the main thread: <see cref="AnalyticsClient.LogEvent"/> writes it to the SQLite queue
/// (session bookkeeping and the record in one transaction, a connection opened per call so no handle is shared with
/// the sender thread). Baseline: the bare insert of the same row through one open connection and a prepared command,
/// with the same journal (WAL) and synchronisation (normal).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsQueueBench
{
    private static readonly AnalyticsParameter[] Parameters =
        [AnalyticsParameter.Of("category", "title"), AnalyticsParameter.Of("name", "play"), AnalyticsParameter.Of("id", 42)];

    private string folder = "";
    private AnalyticsClient? client;
    private SqliteConnection? raw;
    private SqliteCommand? insert;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("kx-bench-analytics").FullName;
        client = new AnalyticsClient(null, Path.Combine(folder, "client"));
        raw = new SqliteConnection("Data Source=" + Path.Combine(folder, "raw.db"));
        raw.Open();
        using (var setup = raw.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; "
                + "CREATE TABLE queue (seq INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT, name TEXT, params TEXT, value TEXT, session TEXT, "
                + "time TEXT)";
            setup.ExecuteNonQuery();
        }
        insert = raw.CreateCommand();
        insert.CommandText = "INSERT INTO queue (kind, name, params, value, session, time) VALUES ('event', 'button', $p, NULL, 's', $t)";
        insert.Parameters.AddWithValue("$p", """{"category":"title","name":"play","id":42}""");
        insert.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O"));
        insert.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        insert?.Dispose();
        raw?.Dispose();
        client?.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int BarePreparedInsert() => insert!.ExecuteNonQuery();

    [Benchmark]
    public void LogEventToTheQueue() => client!.LogEvent("button", Parameters);
}
