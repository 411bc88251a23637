/*
 * Drives the battle command end to end, with real worker processes on the loopback address as the
 * cluster. The constructor gives a test its own copy of the sample workspace, with small battle
 * lists, and runs the generate command on it. A test then runs the battle command with a Player
 * delegate that passes the work to ClusterBattles, or in one case to a ShardPlayer, and compares
 * records, reports or messages with what is expected. Local and cluster runs write to the same
 * record folder, so TakeRecords has to empty it between them. Dispose ends the workers and removes
 * the folder.
 */
using System.Net;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;
using Kx.Host.Util;

namespace Kx.Cluster.Tests;

/// <summary>
/// A three-silo localhost cluster of real kxhost worker processes playing a run of the sample workspace
/// (480 battles in 24 record files): the same record files as one local worker, also when a silo process is
/// killed in the middle, with no shard lost or written twice.
/// </summary>
public sealed class ClusterRunTests : IDisposable
{
    private readonly TempFolder folder = new("kx-cluster");
    private readonly string savedFolder = Environment.CurrentDirectory;
    /// <summary>
    /// Workers in the order they were started; in StartCluster's clusters index 0 is the primary. A
    /// worker is added as soon as it starts, so Dispose ends it even if a later start fails.
    /// </summary>
    private readonly List<WorkerProcess> silos = new();
    /// <summary>
    /// Stays null except in the Redis test.
    /// </summary>
    private RedisServer? redis;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them and no
    /// case sees another's files.
    /// </summary>
    public ClusterRunTests()
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.SampleWorkspace, "*", SearchOption.AllDirectories))
        {
            var target = folder[Path.GetRelativePath(RepoPaths.SampleWorkspace, file)];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The two lists and the battle config replace the copies from the sample workspace, which
        // fixes the size of the run whatever the sample holds.
        const string header = "group_id,hero_id,star_low,star_high,level_low,level_high,items\r\n";
        folder.Write("AnalyticTool/config/selected_attacker_config.csv", header + "1,30502,5,6,100,120,random\r\n" +
            "1,10302,5,6,100,120,13\r\n1,30101,5,6,100,120,2\r\n1,40203,0,0,0,0,24\r\n2,10301,5,6,100,120,random\r\n");
        folder.Write("AnalyticTool/config/selected_defender_config.csv", header +
            "1,60201,5,6,100,120,random\r\n1,40501,5,6,100,120,13\r\n1,20401,0,0,0,0,2\r\n1,60302,0,0,0,0,24\r\n");
        // The last number is the battles in one record file: 480 battles at 20 a file make the 24
        // files the tests expect.
        folder.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n41,1,20\r\n");
        Assert.Equal(0, Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest()));
    }

    /// <summary>
    /// Ends in a slash, so folder names are appended to it directly.
    /// </summary>
    private string Root => folder.Path + "/AnalyticTool/";

    /// <summary>
    /// Returns the command's exit code, 0 for success. Error text is dropped here, so the tests
    /// that check it call ToolsBatch.Run themselves.
    /// </summary>
    private int Run(string command, ToolsBatchRequest request, TextWriter? output = null) =>
        ToolsBatch.Run(command, new HeadlessBackend(), new WorldOptions { PersistentDataPath = folder["persistent"] }, folder["Client"], 5,
            request, output ?? TextWriter.Null, TextWriter.Null);

    /// <summary>The text of the report the command's output names last with <paramref name="label"/>.</summary>
    private static string Report(StringWriter output, string label)
    {
        // What follows the label on the line is the path of the report. Last throws if no line
        // starts with the label, so a missing report fails the test.
        var line = output.ToString().Split(Environment.NewLine).Last(l => l.StartsWith(label, StringComparison.Ordinal));
        return File.ReadAllText(line[label.Length..]);
    }

    /// <summary>
    /// Reads the record files and deletes them, so the next run starts with an empty folder and a
    /// later call returns that run's files alone. Ordinal order by name makes the keys of two runs
    /// comparable one by one.
    /// </summary>
    private SortedDictionary<string, byte[]> TakeRecords()
    {
        var records = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Root + ShardWriter.RecordFolder, "*.json"))
        {
            records[Path.GetFileName(file)] = File.ReadAllBytes(file);
            File.Delete(file);
        }

        return records;
    }

    /// <summary>What the client said about the cluster during the test (losses, resends, refusals).</summary>
    private readonly List<string> said = new();

    /// <summary>
    /// Locked because the client may still be calling Say on another thread while a test reads the
    /// lines.
    /// </summary>
    private string Said()
    {
        lock (said)
        {
            return string.Join("\n", said);
        }
    }

    private void Say(string line)
    {
        lock (said)
        {
            said.Add(line);
        }
    }

    /// <summary>
    /// The first worker gets no primary port and becomes the primary; the other two join at its
    /// silo port, so it has to start first. The client is given the gateways of all three.
    /// </summary>
    private ClusterBattles StartCluster(int responseSeconds = 5)
    {
        var primary = WorkerProcess.Start(null, 1, folder.Path);
        silos.Add(primary);
        silos.Add(WorkerProcess.Start(primary.SiloPort, 1, folder.Path));
        silos.Add(WorkerProcess.Start(primary.SiloPort, 1, folder.Path));
        return new ClusterBattles(silos.Select(s => new IPEndPoint(IPAddress.Loopback, s.GatewayPort)).ToList())
        {
            ResponseTimeout = TimeSpan.FromSeconds(responseSeconds),
            Say = Say,
        };
    }

    /// <summary>Plays the run locally, then on <paramref name="cluster"/> with <paramref name="duringRun"/> beside it;
    /// the records of both, and the cluster run's writer, once both have ended.</summary>
    private async Task<(SortedDictionary<string, byte[]> Local, SortedDictionary<string, byte[]> Cluster, ShardWriter Writer)> Play(
        ClusterBattles cluster, Action<ShardWriter>? duringRun = null)
    {
        // The local run gives the expected files. They are taken away before the cluster run,
        // which writes to the same folder under the same names.
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 1 }));
        var local = TakeRecords();
        // Set inside the Player delegate, so it is null until the command gets that far. The exit
        // code check before the return is what justifies the null-forgiving use there.
        ShardWriter? used = null;
        var watcher = Task.CompletedTask;
        var request = new ToolsBatchRequest
        {
            Player = (run, output, progress, cancel) =>
            {
                used = output.Writer;
                // Started on another thread before the cluster plays, so it can watch the writer's
                // counts and kill a silo while the run goes on.
                watcher = duringRun is null ? Task.CompletedTask : Task.Run(() => duringRun(output.Writer));
                return cluster.Play(run, output, progress, cancel);
            },
            PlayerName = "on the test cluster",
        };
        var code = Run(ToolsBatch.RunBattleCommand, request);
        await watcher; // its failure first: it explains a failed run
        Assert.Equal(0, code);
        return (local, TakeRecords(), used!);
    }

    /// <summary>
    /// The count of 24 belongs to the constructor's battle config; a test that writes another
    /// config has to compare its files itself. Names are compared before contents, so a lost file
    /// is reported as such.
    /// </summary>
    private static void AssertSameFiles(SortedDictionary<string, byte[]> local, SortedDictionary<string, byte[]> cluster)
    {
        Assert.Equal(24, local.Count);
        Assert.Equal(local.Keys, cluster.Keys);
        Assert.All(local, f => Assert.Equal(f.Value, cluster[f.Key]));
    }

    [Fact]
    public void A_cluster_that_cannot_be_reached_fails_the_run_with_one_line_and_writes_no_records()
    {
        // Port 0 asks the system for a free port. The listener is stopped again once the number is
        // read, which leaves a port where a connection is refused.
        using var nobody = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        nobody.Start();
        int port = ((IPEndPoint)nobody.LocalEndpoint).Port;
        nobody.Stop();
        // No wait given: the refused connection ends the run at once (the client does not retry it).
        var cluster = new ClusterBattles([new IPEndPoint(IPAddress.Loopback, port)]);
        var error = new StringWriter();
        var request = new ToolsBatchRequest
        {
            Player = (run, writer, progress, cancel) => cluster.Play(run, writer, progress, cancel),
            PlayerName = "on the test cluster",
        };

        // Called directly and not through Run, because the error text is part of what is checked.
        int code = ToolsBatch.Run(ToolsBatch.RunBattleCommand, new HeadlessBackend(),
            new WorldOptions { PersistentDataPath = folder["persistent"] }, folder["Client"], 5, request, TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains("could not reach the cluster (127.0.0.1:" + port + "): silo gateway 127.0.0.1:" + port + ": connection refused",
            error.ToString());
        Assert.Empty(Directory.GetFiles(Root + ShardWriter.RecordFolder, "*.json"));
    }

    [Fact]
    public async Task Three_silos_write_the_record_files_of_one_local_worker()
    {
        var cluster = StartCluster();
        // The gateways are given as loopback addresses, and here the records come unpacked; the
        // Redis test covers the other case.
        Assert.False(cluster.PacksRecords);
        var (local, played, writer) = await Play(cluster);
        AssertSameFiles(local, played);
        // The writer's own counts: 24 files of 20 battles are 480.
        Assert.Equal((24, 480L), (writer.Files, writer.Battles));
        // Two silos are enough, because how the shards fall among the three depends on timing.
        Assert.True(cluster.Silos.Count >= 2, "shards went to " + string.Join(", ", cluster.Silos));
        // Orders are made as slots free up: never more than three silos' slot and two queued each.
        Assert.InRange(cluster.PeakOrders, 3, 9);
    }

    [Fact]
    public void Three_silos_aggregating_write_the_analytics_steps_reports_over_their_records()
    {
        var cluster = StartCluster();
        var played = new StringWriter();
        // With Aggregate the battle command writes the hero and team reports itself, without the
        // analytics command.
        var request = new ToolsBatchRequest { Aggregate = true, Player = cluster.Play, PlayerName = "on the test cluster" };
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, request, played));
        var records = TakeRecords();
        foreach (var (name, bytes) in records)
        {
            // Puts the records where the analytics command reads them. Its reports are then worked
            // out from the files, separately from those the cluster run aggregated.
            File.WriteAllBytes(Root + "config/analytic/" + name, bytes);
        }

        var analysed = new StringWriter();
        Assert.Equal(0, Run(ToolsBatch.AnalyticCommand, new ToolsBatchRequest(), analysed));
        Assert.Equal(24, records.Count);
        Assert.True(cluster.Silos.Count >= 2, "shards went to " + string.Join(", ", cluster.Silos));
        // Compares the text of the reports, not their paths.
        Assert.Equal((Report(analysed, "hero report: "), Report(analysed, "team report: ")),
            (Report(played, "hero report: "), Report(played, "team report: ")));
    }

    [Fact]
    public void Three_silos_keeping_no_record_files_write_the_reports_of_a_local_run_that_keeps_them()
    {
        var local = new StringWriter();
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 1, Aggregate = true }, local));
        // Besides checking the count this clears the folder, so the empty check below speaks for
        // the cluster run alone.
        Assert.Equal(24, TakeRecords().Count);
        var cluster = StartCluster();
        var played = new StringWriter();
        var request = new ToolsBatchRequest
        {
            Aggregate = true,
            Records = RecordKeep.None,
            Player = cluster.Play,
            PlayerName = "on the test cluster",
        };
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, request, played));
        Assert.Empty(TakeRecords());
        Assert.Equal((Report(local, "hero report: "), Report(local, "team report: ")),
            (Report(played, "hero report: "), Report(played, "team report: ")));
    }

    [Theory]
    [InlineData(0)] // the primary, which keeps a localhost cluster's membership table
    [InlineData(1)]
    [InlineData(2)]
    public async Task Any_silo_killed_in_the_middle_loses_no_shard_doubles_none_and_waits_for_no_time_out(int victim)
    {
        // 96 files, long enough to kill a silo in the middle; the call time-out at its default, which no order may wait for.
        folder.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n41,4,20\r\n");
        var cluster = StartCluster(responseSeconds: 30);
        // Reads the config written just above: four repeats in place of one make 4 x 24 = 96
        // files. Its output is kept because it names the reports to compare with.
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Workers = 1, Aggregate = true }, localOutput));
        var local = TakeRecords();
        // Stays at -1 if the watcher never gets to the kill, which the range check below then
        // rejects.
        int filesAtKill = -1;
        var played = new StringWriter();
        var watcher = Task.CompletedTask;
        var request = new ToolsBatchRequest
        {
            Aggregate = true,
            Player = (run, output, progress, cancel) =>
            {
                // Runs beside the cluster's play; the kill has to come from another thread while
                // the run is under way.
                watcher = Task.Run(() =>
                {
                    // Killed once a tenth of the files is written and it has played, so it dies with orders in hand.
                    var killed = silos[victim];
                    Waiting.For(() => output.Writer.Files >= 10 && cluster.Silos.Contains(killed.Name), "a tenth of the files, "
                        + "with the victim playing", TimeSpan.FromSeconds(60), () => output.Writer.Files + " files");
                    killed.Kill();
                    // Read after the kill, so it may be more than the 10 waited for.
                    filesAtKill = output.Writer.Files;
                });
                return cluster.Play(run, output, progress, cancel);
            },
            PlayerName = "on the test cluster",
        };
        var code = Run(ToolsBatch.RunBattleCommand, request, played);
        // Awaited before the exit code is checked, so that a kill that did not happen is reported
        // first, as the cause.
        await watcher;
        Assert.Equal(0, code);
        var records = TakeRecords();

        // Compared here and not with AssertSameFiles, which expects 24 files.
        Assert.Equal(96, local.Count);
        Assert.Equal(local.Keys, records.Keys);
        Assert.All(local, f => Assert.Equal(f.Value, records[f.Key]));
        // At least 10 because of the wait, and at most 95 of 96, which shows that the run was not
        // over when the silo died.
        Assert.InRange(filesAtKill, 10, 95);
        // Equal reports show that the resent shards were counted once in the totals as well as in
        // the files.
        Assert.Equal((Report(localOutput, "hero report: "), Report(localOutput, "team report: ")),
            (Report(played, "hero report: "), Report(played, "team report: ")));
        // Resent when the connection closed, not after a time-out; said as it happened; the others logged the loss.
        Assert.Contains($"silo {silos[victim].Name} (127.0.0.1:{silos[victim].GatewayPort}) lost (", Said(), StringComparison.Ordinal);
        // A call that ran into the time-out would be reported with these words.
        Assert.DoesNotContain("no answer", Said(), StringComparison.Ordinal);
        Assert.All(silos.Where((_, i) => i != victim), s => Assert.Contains("127.0.0.1:" + silos[victim].SiloPort, s.Errors,
            StringComparison.Ordinal));
    }

    /// <summary>
    /// An instance field, so it starts empty for each victim.
    /// </summary>
    private readonly StringWriter localOutput = new();

    [Fact]
    public async Task A_silo_killed_in_the_middle_loses_no_shard_and_doubles_none()
    {
        var cluster = StartCluster();
        int filesAtKill = -1;
        var (local, played, writer) = await Play(cluster, w =>
        {
            // Kill a non-primary silo (localhost clustering keeps the membership on the primary) that has been playing,
            // once a sixth of the files is written, so it dies with shards in hand.
            WorkerProcess? busy = null;
            // The condition sets busy each time it is tried, so when the wait succeeds it holds a
            // silo that has played. Skip(1) leaves out the primary.
            Waiting.For(() => (busy = silos.Skip(1).FirstOrDefault(s => cluster.Silos.Contains(s.Name))) is not null && w.Files >= 4,
                "a sixth of the files, with a non-primary silo playing", TimeSpan.FromSeconds(60), () => w.Files + " files");
            busy!.Kill();
            filesAtKill = w.Files;
        });
        AssertSameFiles(local, played);
        Assert.Equal((24, 480L), (writer.Files, writer.Battles));
        // Killed while a sixth to all but one of the files were written, after it had played; what it held was played
        // again (by the client's retry, or by Orleans forwarding the calls it had not started).
        Assert.InRange(filesAtKill, 4, 23);
    }

    [Theory]
    [InlineData("listener", "silo")]
    [InlineData("listener", "gateway")]
    [InlineData("worker", "silo")]
    [InlineData("worker", "gateway")]
    public void A_worker_refuses_a_port_something_already_listens_on(string holder, string port)
    {
        // Started only in the listener cases; in the worker cases it holds no port.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        int taken;
        if (holder == "listener")
        {
            listener.Start();
            taken = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        else
        {
            // A running worker holds both its ports, so the same start serves the silo and the
            // gateway case.
            var first = WorkerProcess.Start(null, 1, folder.Path);
            silos.Add(first);
            taken = port == "silo" ? first.SiloPort : first.GatewayPort;
        }

        // Only the port under test is taken and the other is a free one, so the message has to
        // name the right one. This worker is meant to end, hence expectReady: false.
        var second = WorkerProcess.Start(null, 1, folder.Path, port == "silo" ? taken : WorkerProcess.FreePort(),
            port == "gateway" ? taken : WorkerProcess.FreePort(), null, [], expectReady: false);
        silos.Add(second);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains($"the {port} port 127.0.0.1:{taken} is in use", second.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_silo_of_another_build_is_refused_at_once_and_named_with_both_builds()
    {
        // Set in the worker's environment alone, so the worker reports this build while the test
        // process keeps its own.
        var other = new Dictionary<string, string> { [BuildIdentity.Variable] = "9.9.9+0000000 other" };
        var stranger = WorkerProcess.Start(null, 1, folder.Path, WorkerProcess.FreePort(), WorkerProcess.FreePort(), other, []);
        silos.Add(stranger);
        IPEndPoint Gateway(WorkerProcess w) => new(IPAddress.Loopback, w.GatewayPort);
        // With the stranger as the only gateway there is nowhere to play, so the run has to fail.
        var alone = new ClusterBattles([Gateway(stranger)]) { Say = Say };
        var error = new StringWriter();
        var request = new ToolsBatchRequest { Player = alone.Play, PlayerName = "on the test cluster" };

        int code = ToolsBatch.Run(ToolsBatch.RunBattleCommand, new HeadlessBackend(),
            new WorldOptions { PersistentDataPath = folder["persistent"] }, folder["Client"], 5, request, TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains($"runs build 9.9.9+0000000 other, this kxhost is build {BuildIdentity.Current}", error.ToString(),
            StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Root + ShardWriter.RecordFolder, "*.json"));

        // Beside a silo of this build: the run goes on there, and the other is said to be refused.
        var same = WorkerProcess.Start(null, 1, folder.Path);
        silos.Add(same);
        var mixed = new ClusterBattles([Gateway(stranger), Gateway(same)]) { Say = Say };
        var both = new ToolsBatchRequest { Player = mixed.Play, PlayerName = "on the test cluster" };
        Assert.Equal(0, Run(ToolsBatch.RunBattleCommand, both));
        Assert.Equal(24, TakeRecords().Count);
        // All 24 files came from the silo of this build; the stranger was given no shard.
        Assert.Equal([same.Name], mixed.Silos);
        Assert.Contains($"silo {stranger.Name} (127.0.0.1:{stranger.GatewayPort}) refused", Said(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_cluster_still_starting_is_waited_for_within_the_wait()
    {
        // The ports are picked before the worker exists, because the client needs the gateway
        // address first.
        int silo = WorkerProcess.FreePort(), gateway = WorkerProcess.FreePort();
        using var refused = new ManualResetEventSlim();
        var cluster = new ClusterBattles([new IPEndPoint(IPAddress.Loopback, gateway)])
        {
            ConnectWait = TimeSpan.FromSeconds(60),
            Say = line =>
            {
                // Still passed on to the shared list; the event is set in addition, to tell the
                // test thread that a refusal happened.
                Say(line);
                if (line.Contains("connection refused; trying again", StringComparison.Ordinal))
                {
                    refused.Set();
                }
            },
        };
        // On another thread, because Run blocks until the battle is over and this thread has yet
        // to start the silo.
        var run = Task.Run(() => Run(ToolsBatch.RunBattleCommand, new ToolsBatchRequest { Player = cluster.Play, PlayerName = "later" }));
        // The silo starts only once the client has been refused, and the run then plays on it.
        Waiting.For(() => refused.IsSet, "the client refused once", TimeSpan.FromSeconds(60));
        silos.Add(WorkerProcess.Start(null, 1, folder.Path, silo, gateway, null, []));
        Assert.Equal(0, await run);
        Assert.Equal(24, TakeRecords().Count);
    }

    [Fact]
    public void A_player_that_takes_a_second_run_plays_it_and_answers_need_the_run_for_the_first()
    {
        // The command serves here to build a real run and hand it to the delegate, where a
        // ShardPlayer is tried in this process without a cluster.
        var request = new ToolsBatchRequest
        {
            Player = (run, writer, progress, cancel) =>
            {
                var first = RunPackage.From(run, Utility.ROOT_PROJECT);
                // Same battles under another id and with Random one higher, so a reply made from
                // the wrong run would show in the records.
                var second = new RunPackage
                {
                    RunId = "second",
                    Attackers = first.Attackers,
                    Defenders = first.Defenders,
                    Random = first.Random + 1,
                    Repeat = first.Repeat,
                    Merger = first.Merger,
                    Files = first.Files,
                };
                using var player = new ShardPlayer(folder["player"], 2);
                // The order names the run by its id and does not carry the package, so the player
                // can answer only for a run it has taken.
                ShardReply Play(RunPackage package) => Waiting.Result(player.PlayAsync(new ShardOrder(package.RunId, 0, 1)),
                    "the reply for " + package.RunId);

                // Nothing has been taken yet, so the reply asks for the run and does not play.
                Assert.True(Play(first).NeedRun);
                player.Take(first);
                var a = Play(first);
                // Taking the second run replaces the first, so the next order for the first is
                // again answered with NeedRun.
                player.Take(second);
                var stale = Play(first);
                var b = Play(second);
                player.Take(first);
                var again = Play(first);

                // One file's worth of battles: the merger value of 20 in the config.
                Assert.Equal((false, 20L), (a.NeedRun, a.Battles));
                Assert.True(stale.NeedRun);
                Assert.NotEqual(a.Files[0].Records, b.Files[0].Records);
                // The slots made fresh states for the first run again: the same records, byte for byte.
                Assert.Equal(a.Files[0].Records, again.Files[0].Records);
                return null;
            },
            PlayerName = "by a shard player",
        };

        Run(ToolsBatch.RunBattleCommand, request);
    }

    [PackageFact("redis-server")]
    public async Task Silos_that_find_each_other_through_Redis_write_the_record_files_of_one_local_worker()
    {
        // Started before the silos, which are given its address on their command line.
        redis = RedisServer.Start(folder["redis"]);
        string[] membership = ["--membership", "redis", "--redis", redis.Address];
        // No primary: each silo and the client name only the Redis server.
        silos.Add(WorkerProcess.Start(null, 1, folder.Path, membership));
        silos.Add(WorkerProcess.Start(null, 1, folder.Path, membership));
        // The gateway list is empty: the client has to find the silos through Redis.
        var cluster = new ClusterBattles([])
        {
            ResponseTimeout = TimeSpan.FromSeconds(5),
            Membership = new ClusterMembership { Kind = MembershipKind.Redis, Redis = redis.Address },
        };
        // Silos found through a shared table may be other machines: the records come packed.
        Assert.True(cluster.PacksRecords);
        var (local, played, writer) = await Play(cluster);
        AssertSameFiles(local, played);
        Assert.Equal((24, 480L), (writer.Files, writer.Battles));
        // Both silos must have played, which shows that the client found the two of them.
        Assert.True(cluster.Silos.Count == 2, "shards went to " + string.Join(", ", cluster.Silos));
    }

    /// <summary>
    /// xUnit calls this after a failed test too. The workers go first, since they use the Redis
    /// server and the folder.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in silos)
        {
            s.Dispose();
        }

        redis?.Dispose();

        // The current directory belongs to the whole process, so it is put back for the next test.
        // It is done before the folder is deleted, as some systems refuse to remove a current
        // directory.
        Environment.CurrentDirectory = savedFolder;
        folder.Dispose();
    }
}
