using System.Globalization;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.Tools.Check;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools;

/// <summary>
/// The tools' headless commands, <c>kxhost tools generate|run-battle|analytic [--workspace DIR] [--seed N]</c>: the
/// tools' screen is built as for the window (see <see cref="ToolsApp.CreateWorld"/>), one panel is shown and its
/// run button pressed, and frames are stepped with no waits until the run ends (generate runs the formation
/// model directly, see <see cref="ToolsGenerate"/>). Progress goes to the request's <see cref="IToolProgress"/>
/// (plain bar lines on <c>output</c> by default); the platform log stays off the console while a command runs,
/// and the errors it records go to <c>error</c>. Exit codes: 0 when the run ended with no error logged, 1
/// otherwise, 130 when stopped.
/// </summary>
public static class ToolsBatch
{
    public const string RunBattleCommand = "run-battle";
    public const string AnalyticCommand = "analytic";
    public const string GenerateCommand = "generate";
    public const string SelectCommand = "select";

    /// <summary>Runs <paramref name="command"/>; <paramref name="seed"/> replaces the battle settings' random (run-battle).</summary>
    public static int Run(string command, IBackend backend, WorldOptions options, string? workspace, int? seed, TextWriter output,
        TextWriter error) => Run(command, backend, options, workspace, seed, new ToolsBatchRequest(), output, error);

    /// <summary>Runs <paramref name="command"/> with the progress, stop request and settings of <paramref name="request"/>.</summary>
    public static int Run(string command, IBackend backend, WorldOptions options, string? workspace, int? seed, ToolsBatchRequest request,
        TextWriter output, TextWriter error)
    {
        var errors = new List<LogEntry>();
        void Record(LogEntry e)
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
            {
                lock (errors)
                {
                    errors.Add(e);
                }
            }
        }
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.AddSink(Record);
        try
        {
            // The commands run on the workspace's settings and battle files: without AnalyticTool/ there is nothing to run.
            if (workspace is not null)
            {
                ToolWorkspaceCheck.Require(workspace, needToolRoot: true);
            }

            using var world = ToolsApp.CreateWorld(backend, options, workspace, seed);
            var root = world.FindFirst<AnalyticController>()
                ?? throw new InvalidDataException("The tools screen has no AnalyticController.");
            var batch = new Batch(world, output, error, errors, request.Progress ?? new LineProgress(output));
            return command switch
            {
                GenerateCommand => batch.Generate(request, seed),
                SelectCommand => batch.Select(request),
                RunBattleCommand => batch.RunBattle(root, seed, request),
                AnalyticCommand => batch.Analytic(root, request),
                _ => throw new ArgumentException("unknown tools command '" + command + "'", nameof(command)),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or SceneLoadException or
            ArgumentException)
        {
            error.WriteLine("kxhost: " + ex.Message);
            return 1;
        }
        finally
        {
            Log.RemoveSink(Record);
            Log.ConsoleEnabled = console;
        }
    }

    private sealed class Batch(World world, TextWriter output, TextWriter error, List<LogEntry> errors, IToolProgress progress)
    {
        private int reported;
        private long progressTotal = -1;

        public int Select(ToolsBatchRequest request)
        {
            int code = ToolsSelect.Run(request.Select, GenController.OstraFor(world.App.DataPath), output, error);
            return Failed("the selection logged errors") && code == 0 ? 1 : code;
        }

        public int Generate(ToolsBatchRequest request, int? seed)
        {
            int code = ToolsGenerate.Run(request.Generate, seed, progress, request.Cancel, output, error);
            return Failed("the generation logged errors") && code == 0 ? 1 : code;
        }

        public int RunBattle(AnalyticController root, int? seed, ToolsBatchRequest request)
        {
            var cancel = request.Cancel;
            root.OnClickRunBattle();
            var runner = world.FindFirst<RunBattleController>() ?? throw new InvalidDataException("The tools screen has no battle runner.");
            if (Failed("the battle runner could not start (settings, battle files or script)"))
            {
                return 1;
            }

            if (runner.totalBattle == 0)
            {
                return Fail($"no battles to run: {Utility.ROOT_ANALYTIC}{RunBattleController.BattleFolder} gives " +
                    $"{runner.attackerList.Count} attacker and {runner.defenderList.Count} defender team(s), " +
                    $"repeat {runner.numberRepeat} (generate them with the formation panel)");
            }

            if (seed is { } s)
            {
                runner.random = s;
            }

            if (!request.Aggregate && !request.Records.KeepsAll)
            {
                return Fail($"--records {request.Records} needs --aggregate: without it the record files are all the run makes");
            }

            bool workers = request.Workers > 0 || request.Player is not null;
            if (request.Replace && request.Resume)
            {
                return Fail("--replace and --resume exclude each other: --replace deletes the files --resume would keep");
            }

            if (request.Resume && !workers)
            {
                return Fail("--resume needs battle workers (--workers N or --cluster); the panel's own run goes on with its " +
                    "Continue toggle");
            }

            // The record folder is this run's: another run's files are refused (or deleted with --replace) before a battle.
            var run = BattleRun.From(runner);
            using var folder = RunFolder.Claim(Utility.ROOT_ANALYTIC, run, RunFolder.Identity(run, Utility.ROOT_PROJECT), request.Replace,
                request.Resume, out var refusal);
            if (folder is null)
            {
                return Fail(refusal!);
            }

            if (workers)
            {
                return RunWorkers(run, folder, request, cancel);
            }

            var button = runner.btnRunBattle ?? throw new InvalidDataException("The battle runner has no run button.");
            button.onClick.Invoke();
            Progress(runner.textNumberBattle?.text, "battles");
            bool stopped = false;
            while (runner.isRunning && !Logged())
            {
                if (cancel.IsCancellationRequested)
                {
                    // A second press stops the script's run; it writes the records of the battles played so far.
                    button.onClick.Invoke();
                    stopped = true;
                    break;
                }
                world.Step();
                Progress(runner.textNumberBattle?.text, "battles");
            }
            progress.End();
            if (Failed("the battle script failed"))
            {
                return 1;
            }

            if (stopped)
            {
                output.WriteLine($"stopped: {runner.textNumberBattle?.text} battles played, their records written in " +
                    $"{Utility.ROOT_ANALYTIC}battle_result_analytic/");
                return ToolsGenerate.Stopped;
            }

            output.WriteLine($"{runner.textNumberBattle?.text} battles in {runner.textTime?.text}; " +
                $"records in {Utility.ROOT_ANALYTIC}battle_result_analytic/");
            return request.Aggregate ? AggregatePanelRun(request) : 0;
        }

        /// <summary>
        /// The panel's run on battle workers, each with its own Lua state (or on the request's player, the cluster): the
        /// same record files as the panel's, all, none or a sample of them, and with --aggregate the two reports the
        /// analytics step writes from those files.
        /// </summary>
        private int RunWorkers(BattleRun run, RunFolder folder, ToolsBatchRequest request, CancellationToken cancel)
        {
            var writer = new ShardWriter(Utility.ROOT_ANALYTIC, folder);
            var made = new RunOutput(run, writer, request.Records, request.Aggregate ? ItemSets() : null, request.Groups);
            if (Failed("the item list of the aggregation could not be read"))
            {
                return 1;
            }

            if (folder.Done.Count > 0)
            {
                made.Resume(folder.Done, Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder);
                output.WriteLine($"resuming: {folder.Done.Count} of {run.ShardCount} record file(s) whole ({made.Battles} battles); " +
                    "playing the rest");
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            progress.Begin("battles", run.Total);
            progress.Report(made.Battles);
            var failure = request.Player is { } player ? player(run, made, progress, cancel)
                : BattleWorkers.Play(run, request.Workers, made, progress, cancel);
            var on = request.Player is null ? $"on {request.Workers} worker(s)" : request.PlayerName;
            progress.End();
            var where = Kept(made);
            if (failure is not null)
            {
                Failed("the battle script failed");
                var who = request.Player is null ? "a battle worker failed" : $"the run {request.PlayerName} failed";
                return Fail($"{who}: {failure.Message}; {made.Battles} battles played, {where}");
            }

            if (Failed("the battle run logged errors") || writer.Failed > 0)
            {
                return 1;
            }

            if (cancel.IsCancellationRequested && made.Battles < run.Total)
            {
                output.WriteLine($"stopped: {made.Battles}/{run.Total} battles played, {where}" +
                    (made.Aggregates ? "; no report written" : ""));
                return ToolsGenerate.Stopped;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{made.Battles}/{run.Total} battles in {clock.Elapsed.TotalSeconds:0.0}s {on}; {where}"));
            return Reports(made.Result, made.Errors);
        }

        /// <summary>"records in FOLDER" with the count of files kept, or that none were.</summary>
        private static string Kept(RunOutput output)
        {
            var folder = $"{Utility.ROOT_ANALYTIC}{ShardWriter.RecordFolder}";
            return output.Records.KeepsAll ? $"records in {output.Writer.Files} file(s) in {folder}"
                : output.Writer.Files == 0 ? "no record files kept"
                : $"a sample of {output.Writer.Files} record file(s) in {folder}";
        }

        /// <summary>The item list as the analytics panel reads it (none when the file is missing).</summary>
        private static List<string> ItemSets() =>
            Tools.Analytics.Analytic.ReadItemSets(Utility.ROOT_ANALYTIC + Tools.Analytics.Analytic.ItemFile) ?? [];

        /// <summary>Writes and names the reports of an aggregated run (nothing without one); 1 when records failed.</summary>
        private int Reports(AnalyticResult? result, (IReadOnlyList<string> First, long Count) recordErrors)
        {
            if (result is null)
            {
                return 0;
            }

            result.WriteReports(Utility.ROOT_ANALYTIC);
            foreach (var (name, path) in new[] { ("hero report: ", result.HeroReportPath), ("team report: ", result.TeamReportPath) })
            {
                if (File.Exists(path))
                {
                    output.WriteLine(name + path);
                }
            }

            foreach (var e in recordErrors.First)
            {
                error.WriteLine(e);
            }

            if (recordErrors.Count > recordErrors.First.Count)
            {
                error.WriteLine($"... and {recordErrors.Count - recordErrors.First.Count} more");
            }

            if (recordErrors.Count > 0)
            {
                return Fail($"{recordErrors.Count} record file(s) had a line the aggregation could not read (the lines above it count)");
            }

            return Failed("the reports could not be written") ? 1 : 0;
        }

        /// <summary>
        /// --aggregate on the panel's own run: its record files (which the script writes itself) aggregated when it has
        /// ended, in name order as the analytics step reads them; then only the files --records keeps stay.
        /// </summary>
        private int AggregatePanelRun(ToolsBatchRequest request)
        {
            var folder = Utility.ROOT_ANALYTIC + ShardWriter.RecordFolder;
            var paths = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
            Array.Sort(paths, StringComparer.Ordinal);
            var items = ItemSets();
            var result = new AnalyticResult(items, request.Groups);
            var failures = new List<string>();
            var reader = new AnalyticReader(paths, () => new AnalyticResult(items, request.Groups));
            for (int file = 0; reader.HasNext;)
            {
                var group = reader.Next();
                result.Merge(group.Part);
                foreach (var e in group.Errors)
                {
                    if (e is not null)
                    {
                        failures.Add(paths[file] + ": " + e.Message);
                    }

                    file++;
                }
            }

            for (int i = 0; i < paths.Length; i++)
            {
                if (!request.Records.Keeps(i, paths.Length))
                {
                    File.Delete(paths[i]);
                }
            }

            return Reports(result, (failures.Take(20).ToList(), failures.Count));
        }

        public int Analytic(AnalyticController root, ToolsBatchRequest request)
        {
            var cancel = request.Cancel;
            root.OnClickAnalytic();
            var panel = world.FindFirst<Analytic>() ?? throw new InvalidDataException("The tools screen has no analytics panel.");
            // The groups as the panel's toggles (all of them unless --groups says otherwise).
            var g = request.Groups;
            foreach (var (toggle, on) in new[] { (panel.tgDamage, g.Damage), (panel.tgDamageTaken, g.DamageTaken), (panel.tgHeal, g.Heal),
                (panel.tgHealTaken, g.HealTaken), (panel.tgWinRate, g.WinRate), (panel.tgCC, g.CC), (panel.tgSilent, g.Silent),
                (panel.tgStatsBuff, g.StatsBuff), (panel.tgStatsDebuff, g.StatsDebuff) })
            {
                if (toggle is not null)
                {
                    toggle.isOn = on;
                }
            }

            if (panel.pathList.Count == 0)
            {
                return Fail($"nothing to aggregate: no result files in {Utility.ROOT_ANALYTIC}{Tools.Analytics.Analytic.InputFolder} " +
                    "(move the files of battle_result_analytic/ there)");
            }

            AnalyticResult? done = null;
            panel.Completed += r => done = r;
            panel.GeneralAnalytic();
            Progress(panel.txtGenPercent?.text, "files");
            while (done is null && !Crashed())
            {
                if (cancel.IsCancellationRequested)
                {
                    progress.End();
                    output.WriteLine("stopped: " + panel.txtGenPercent?.text + " files read, no report written");
                    return ToolsGenerate.Stopped;
                }
                world.Step();
                Progress(panel.txtGenPercent?.text, "files");
            }
            progress.End();
            if (done is not null)
            {
                // Only reports that exist are named: a report that could not be written is an error above.
                foreach (var (name, path) in new[] { ("hero report: ", done.HeroReportPath), ("team report: ", done.TeamReportPath) })
                {
                    if (File.Exists(path))
                    {
                        output.WriteLine(name + path);
                    }
                }
            }
            return Failed(done is null ? "the analytics run failed"
                : "the analytics run logged the errors above (result lines not read to the end, or reports not written)") ? 1 : 0;
        }

        /// <summary>An exception escaped a behaviour or routine (the analytics routine has ended without reports).</summary>
        private bool Crashed()
        {
            lock (errors)
            {
                return errors.Exists(e => e.Level == LogLevel.Exception);
            }
        }

        /// <summary>Reports the panel's "done/total" text to the progress (begun when the first total shows).</summary>
        private void Progress(string? text, string unit)
        {
            var parts = (text ?? "").Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var done)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total <= 0)
            {
                return;
            }

            if (total != progressTotal)
            {
                progressTotal = total;
                progress.Begin(unit, total);
            }
            progress.Report(done);
        }

        private bool Logged()
        {
            lock (errors)
            {
                return errors.Count > reported;
            }
        }

        /// <summary>Writes the errors logged since the last call and then <paramref name="what"/>; false when there were none.</summary>
        private bool Failed(string what)
        {
            List<LogEntry> fresh;
            lock (errors)
            {
                fresh = errors.Skip(reported).ToList();
            }

            reported += fresh.Count;
            if (fresh.Count == 0)
            {
                return false;
            }

            foreach (var e in fresh)
            {
                error.WriteLine(e.Text);
            }

            error.WriteLine("kxhost: " + what);
            return true;
        }

        private int Fail(string message)
        {
            error.WriteLine("kxhost: " + message);
            return 1;
        }
    }
}
