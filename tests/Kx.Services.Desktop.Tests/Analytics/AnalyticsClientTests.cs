/*
 * Exercises AnalyticsClient, which keeps records in an SQLite queue file until FlushAsync has
 * delivered them, against the demo collector. Tests log events, flush, and compare the client's
 * counts with the records the collector stored. Clients from Client() share one folder, so a later
 * client takes over the queue an earlier one left. A hand-moved clock decides when a session times
 * out. The later tests damage, overwrite or block the queue file and check how the client
 * recovers.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kx.Services.Desktop.Analytics;
using Kx.Services.Desktop.Tests.DemoServices;

namespace Kx.Services.Desktop.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly RunningServices services = new();
    private readonly ManualTime time = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<string> log = [];

    public void Dispose() => services.Dispose();

    /// <summary>
    /// Without a url the client talks to the running collector; a test passes a closed port to play
    /// an unreachable one. The queue folder is the same in both cases.
    /// </summary>
    private AnalyticsClient Client(string? url = null) =>
        new(url ?? services.Url("analyticsUrl"), services.Client("analytics"), time, line => log.Add(line));

    private static void Click(AnalyticsClient client, string name) =>
        client.LogEvent("button", [AnalyticsParameter.Of("category", "title"), AnalyticsParameter.Of("name", name)]);

    [Fact]
    public async Task Events_queued_while_the_collector_is_down_arrive_once_after_it_returns()
    {
        services.Set.Analytics.Down = true;
        using var client = Client();
        Click(client, "play");
        client.SetUserId("player-7");
        Click(client, "news");
        Assert.False(await client.FlushAsync());
        // Four records, not three: the first event also queues a session_start ahead of itself.
        Assert.Equal(4, client.PendingCount);
        Assert.Empty(services.Set.Analytics.Latest(100));

        services.Set.Analytics.Down = false;
        Assert.True(await client.FlushAsync());
        // A flush with nothing left to send still returns true, and the list below shows that it
        // delivered nothing twice.
        Assert.True(await client.FlushAsync());
        Assert.Equal(0, client.PendingCount);
        // Latest gives the newest record first, so Reverse restores the order of logging.
        var stored = services.Set.Analytics.Latest(100).Select(r => r.Kind + ":" + r.Name).Reverse();
        Assert.Equal(["event:session_start", "event:button", "user_id:user_id", "event:button"], stored);
        Assert.Single(log, l => l.Contains("4 records stay queued"));
        // The user id was queued and sent, but it must not appear in the log.
        Assert.DoesNotContain(log, l => l.Contains("player-7"));
    }

    [Fact]
    public async Task Records_of_a_run_that_ended_before_sending_go_out_in_the_next_run()
    {
        // Leaving the block ends the first run with its records unsent; they survive in the queue
        // file.
        using (var crashed = Client("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort() + "/analytics"))
        {
            Click(crashed, "play");
            Click(crashed, "rate");
            Assert.False(await crashed.FlushAsync());
        }
        using var next = Client();
        // session_start and two clicks. The count is read before this client logs anything, so all
        // three come from the earlier run.
        Assert.Equal(3, next.PendingCount);
        Assert.True(await next.FlushAsync());
        Assert.Equal(3, services.Set.Analytics.Latest(100).Count);
    }

    [Fact]
    public async Task A_batch_sent_again_after_a_lost_answer_is_stored_once()
    {
        // The batch is posted by hand, because a client that got its answer would not send it
        // again. Both posts carry the same instance and seq numbers, by which the collector can
        // tell a repeat: the first stores 2 records, the second 0.
        var batch = new JsonObject
        {
            ["instance"] = "install-1",
            ["records"] = new JsonArray(new JsonObject { ["seq"] = 1, ["kind"] = "event", ["name"] = "a", ["session"] = "s" },
                new JsonObject { ["seq"] = 2, ["kind"] = "event", ["name"] = "b", ["session"] = "s" }),
        };
        using var http = new HttpClient();
        var url = services.Url("analyticsUrl") + "/batch";
        var first = await (await http.PostAsJsonAsync(url, batch)).Content.ReadFromJsonAsync<JsonObject>();
        var again = await (await http.PostAsJsonAsync(url, batch)).Content.ReadFromJsonAsync<JsonObject>();
        Assert.Equal((2, 0), (first!["stored"]!.GetValue<int>(), again!["stored"]!.GetValue<int>()));
        Assert.Equal(2, services.Set.Analytics.Latest(100).Count);
    }

    [Fact]
    public async Task A_record_more_than_thirty_minutes_after_the_last_starts_a_new_session()
    {
        using var client = Client();
        Click(client, "a");
        var first = client.Session;
        // b follows a by 29 minutes and stays in the session; c follows b by 31 minutes and opens
        // a new one. That gives two session_start records in all.
        time.Advance(TimeSpan.FromMinutes(29));
        Click(client, "b");
        Assert.Equal(first, client.Session);
        time.Advance(TimeSpan.FromMinutes(31));
        Click(client, "c");
        Assert.NotEqual(first, client.Session);
        await client.FlushAsync();
        var sessions = services.Set.Analytics.Latest(100).Where(r => r.Name == "session_start").ToList();
        Assert.Equal(2, sessions.Count);
    }

    [Fact]
    public async Task Integer_and_text_parameters_keep_their_types_and_the_page_shows_them_escaped()
    {
        using var client = Client();
        client.LogEvent("shop", [AnalyticsParameter.Of("name", "<script>x</script>"), AnalyticsParameter.Of("id", 42)]);
        await client.FlushAsync();
        var record = services.Set.Analytics.Latest(1).Single();
        // Params is stored as JSON text, so parsing it shows whether 42 stayed a number and the
        // markup arrived unchanged. Escaping belongs to the page, not to the stored record.
        var parameters = JsonNode.Parse(record.Params)!.AsObject();
        Assert.Equal(42, parameters["id"]!.GetValue<long>());
        Assert.Equal("<script>x</script>", parameters["name"]!.GetValue<string>());
        using var http = new HttpClient();
        var page = await http.GetStringAsync(services.Url("analyticsUrl") + "/");
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", page);
        Assert.DoesNotContain("<script>x", page);
    }

    // ---- a queue file that turns bad ---------------------------------------------------------------------------

    private string QueueFile => Path.Combine(services.Client("analytics"), AnalyticsClient.FileName);

    /// <summary>
    /// A fixed seed gives the same bytes in every run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed)
    {
        var bytes = new byte[8192];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(false)] // random bytes
    [InlineData(true)]  // cut short
    public async Task A_damaged_queue_file_at_start_is_set_aside_and_a_fresh_queue_sends(bool cutShort)
    {
        string before;
        // The first client must be disposed before its file is read and replaced below.
        using (var first = Client())
        {
            Click(first, "a");
            before = first.Instance;
        }
        // The cut keeps the first 1024 bytes, so the file still begins like a database but lacks
        // the rest; the random bytes do not even have a valid start.
        var damaged = cutShort ? File.ReadAllBytes(QueueFile)[..1024] : RandomBytes(1);
        File.WriteAllBytes(QueueFile, damaged);

        using var client = Client();
        Click(client, "b");
        Assert.True(await client.FlushAsync());
        // The damaged bytes are kept unchanged beside the fresh queue.
        Assert.Equal(damaged, File.ReadAllBytes(QueueFile + ".bad"));
        Assert.NotEqual(before, client.Instance); // the id was in the damaged file
        Assert.Contains(services.Set.Analytics.Latest(100), r => r.Name == "button" && r.Instance == client.Instance);
    }

    [Fact]
    public async Task A_queue_file_overwritten_while_running_is_set_aside_once_and_new_records_are_not_taken_for_repeats()
    {
        using var client = Client();
        Click(client, "a");
        Click(client, "b");
        Assert.True(await client.FlushAsync()); // the collector holds numbers 1 to 3 of this installation
        // SQLite's write-ahead mode keeps recent changes in -wal and their index in -shm, so all
        // three files are overwritten to leave no intact copy to recover from.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.WriteAllBytes(QueueFile + suffix, RandomBytes(suffix.Length));
        }

        var lines = new List<string>();
        // The set-aside line is looked for in the engine's log, not in the callback given to the
        // client.
        using (Kx.Engine.Platform.Log.Listen(e => lines.Add(e.Text)))
        {
            Click(client, "c");
            Click(client, "d");
        }

        Assert.True(await client.FlushAsync());
        // Finding a and b under the current Instance shows that the id outlived the file. The
        // collector already holds numbers 1 to 3 for that id, so if numbering had restarted at 1,
        // c and d would have been dropped as repeats.
        Assert.Equal(["a", "b", "c", "d"], services.Set.Analytics.Latest(100).Where(r => r.Instance == client.Instance
            && r.Name == "button").Select(r => JsonNode.Parse(r.Params)!["name"]!.GetValue<string>()).Reverse());
        // Two clicks met the damage, yet the file is set aside and reported once.
        Assert.Single(lines, l => l.Contains("set aside as " + QueueFile + ".bad", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_queue_file_that_cannot_be_opened_drops_records_says_so_once_and_counts_them_when_it_opens_again()
    {
        using var client = Client();
        Click(client, "a");
        var folder = services.Client("analytics");
        Directory.Delete(folder, recursive: true);
        // A plain file at the folder's path keeps the client from creating the folder or opening a
        // database in it.
        File.WriteAllText(folder, "a file where the queue's folder was");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); // the pooled connection still writes to the deleted file

        Click(client, "b");
        Click(client, "c");
        // b and c count as dropped. a was queued and then lost with the folder, so it shows in
        // neither number.
        Assert.Equal((2, 0L), (client.DroppedCount, client.PendingCount));
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // The first record after the folder is back makes the client try the file again, which
        // also writes the line with the dropped count.
        Click(client, "d");
        Assert.True(await client.FlushAsync());

        Assert.Single(log, l => l.Contains("cannot be used", StringComparison.Ordinal));
        Assert.Single(log, l => l.EndsWith("works again; 2 records were dropped meanwhile", StringComparison.Ordinal));
        Assert.Contains(services.Set.Analytics.Latest(100), r => r.Params.Contains("\"d\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_queued_while_collection_is_off()
    {
        using var client = Client();
        client.CollectionEnabled = false;
        Click(client, "a");
        // Zero also means that no session_start was queued.
        Assert.Equal(0, client.PendingCount);
    }
}
