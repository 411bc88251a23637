using System.Globalization;
using Kx.Engine;
using Kx.Engine.Backends;

namespace Kx.Host;

/// <summary>
/// The tools' headless commands, <c>kxhost tools run-battle [--workspace DIR] [--seed N]</c> and
/// <c>kxhost tools analytic [--workspace DIR]</c>: the tools' screen is built as for the window (see
/// <see cref="ToolsApp.CreateWorld"/>), one panel is shown and its run button pressed, and frames are stepped with no
/// waits until the run ends. Progress goes to <c>output</c> as a bar line at every tenth of the work; the platform
/// log stays off the console while a command runs, and the errors it records go to <c>error</c>.
/// Exit codes: 0 when the run ended with no error logged, 1 otherwise.
/// </summary>
public static class ToolsBatch
{
    public const string RunBattleCommand = "run-battle";
    public const string AnalyticCommand = "analytic";
    private const int BarWidth = 20;

    /// <summary>Runs <paramref name="command"/>; <paramref name="seed"/> replaces the battle settings' random (run-battle).</summary>
    public static int Run(string command, IBackend backend, WorldOptions options, string? workspace, int? seed, TextWriter output,
        TextWriter error)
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
            using var world = ToolsApp.CreateWorld(backend, options, workspace, seed);
            var root = world.FindFirst<AnalyticController>()
                ?? throw new InvalidDataException("The tools screen has no AnalyticController.");
            var batch = new Batch(world, output, error, errors);
            return command switch
            {
                RunBattleCommand => batch.RunBattle(root, seed),
                AnalyticCommand => batch.Analytic(root),
                _ => throw new ArgumentException("unknown tools command '" + command + "'", nameof(command)),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or SceneLoadException)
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

    private sealed class Batch(World world, TextWriter output, TextWriter error, List<LogEntry> errors)
    {
        private int reported;
        private int lastTenth = -1;

        public int RunBattle(AnalyticController root, int? seed)
        {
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

            var button = runner.btnRunBattle ?? throw new InvalidDataException("The battle runner has no run button.");
            button.onClick.Invoke();
            Progress(runner.textNumberBattle?.text, "battles");
            while (runner.isRunning && !Logged())
            {
                world.Step();
                Progress(runner.textNumberBattle?.text, "battles");
            }
            if (Failed("the battle script failed"))
            {
                return 1;
            }

            output.WriteLine($"{runner.textNumberBattle?.text} battles in {runner.textTime?.text}; " +
                $"records in {Utility.ROOT_ANALYTIC}battle_result_analytic/");
            return 0;
        }

        public int Analytic(AnalyticController root)
        {
            root.OnClickAnalytic();
            var panel = world.FindFirst<Analytic>() ?? throw new InvalidDataException("The tools screen has no analytics panel.");
            if (panel.pathList.Count == 0)
            {
                return Fail($"nothing to aggregate: no result files in {Utility.ROOT_ANALYTIC}{Kx.Host.Analytic.InputFolder} " +
                    "(move the files of battle_result_analytic/ there)");
            }

            AnalyticResult? done = null;
            panel.Completed += r => done = r;
            panel.GeneralAnalytic();
            Progress(panel.txtGenPercent?.text, "files");
            while (done is null && !Crashed())
            {
                world.Step();
                Progress(panel.txtGenPercent?.text, "files");
            }
            if (done is not null)
            {
                output.WriteLine("hero report: " + done.HeroReportPath);
                output.WriteLine("team report: " + done.TeamReportPath);
            }
            return Failed(done is null ? "the analytics run failed"
                : "some result files were not read to the end; the reports count the lines above each bad line") ? 1 : 0;
        }

        /// <summary>An exception escaped a behaviour or routine (the analytics routine has ended without reports).</summary>
        private bool Crashed()
        {
            lock (errors)
            {
                return errors.Exists(e => e.Level == LogLevel.Exception);
            }
        }

        /// <summary>Prints a bar line when "done/total" reaches a new tenth.</summary>
        private void Progress(string? text, string unit)
        {
            var parts = (text ?? "").Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var done)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total <= 0)
            {
                return;
            }

            int tenth = (int)Math.Min(10, (long)done * 10 / total);
            if (tenth == lastTenth)
            {
                return;
            }

            lastTenth = tenth;
            int filled = (int)Math.Min(BarWidth, (long)done * BarWidth / total);
            output.WriteLine($"[{new string('#', filled)}{new string('-', BarWidth - filled)}] {done}/{total} {unit}");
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
