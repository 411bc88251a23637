using System.Globalization;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Tools;
using Kx.Host.Tools.Config;

namespace Kx.Host.UiTest;

/// <summary>
/// The CI replay, <c>kxhost uitest run NAME [--workspace DIR]</c>: the case file is read and checked first, then the
/// screen it was recorded on is built headless (the tools' screen for "tools_" cases, else the game's title screen),
/// the test scene is laid over it and the case replayed with frames stepped at once. Every difference, and every
/// other error logged while it runs, is printed; the last line is a summary. Exit code 0 only when the replay reached
/// its end with nothing printed, 1 otherwise (a button not found, a missing or malformed case file, a replay that
/// never ends). <c>kxhost uitest list</c> prints the workspace's cases.
/// </summary>
public static class UiTestBatch
{
    public const string Command = "uitest";
    public const string RunCommand = "run";
    public const string ListCommand = "list";
    /// <summary>Frames the screen gets to build itself before the replay starts.</summary>
    private const int SettleFrames = 5;

    /// <summary>
    /// Runs the uitest <paramref name="command"/> (run or list). <paramref name="services"/> starts the services the
    /// screens use (kxhost: the embedded demo server and services, as the window has them) for the replay's world,
    /// before its first frame, and is disposed after the replay; null runs without.
    /// </summary>
    public static int Run(string command, string? testName, IBackend backend, WorldOptions options, string? workspace,
        TextWriter output, TextWriter error, Func<World, IDisposable?>? services = null)
    {
        // The host's identity first: the default workspace lies under the host's data folder, as for the game and the tools.
        HostApp.WithIdentity(options);
        try
        {
            UiTestScene.UseWorkspace(options, workspace);
            return command switch
            {
                ListCommand => List(output, error),
                RunCommand when !string.IsNullOrEmpty(testName) => Replay(testName, backend, options, workspace, output, error, services),
                RunCommand => Fail(error, "uitest run needs a test name"),
                _ => Fail(error, "unknown uitest command '" + command + "'"),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or SceneLoadException)
        {
            return Fail(error, ex.Message);
        }
    }

    /// <summary>The case files' folder of the current script-data folder.</summary>
    public static string CaseFolder => GenController.ostraUrl + AutoTest.CaseFolder;

    private static int List(TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(CaseFolder))
        {
            output.WriteLine($"no test cases ({CaseFolder} does not exist)");
            return 0;
        }

        int bad = 0;
        foreach (var file in Directory.EnumerateFiles(CaseFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var where = UiTestScene.IsToolsCase(name) ? "tools" : "title screen";
            if (AutoTest.CaseFileOutside(file) is { } outside)
            {
                bad++;
                error.WriteLine($"{file}: refused, the file is a link to {outside}, outside the case folder");
                continue;
            }

            try
            {
                var steps = TestCaseJson.Read(File.ReadAllText(file)).steps.Count;
                output.WriteLine($"{name}\t{steps} step(s)\t{where}");
            }
            catch (InvalidDataException ex)
            {
                bad++;
                error.WriteLine($"{file}: malformed test case: {ex.Message}");
            }
        }
        return bad == 0 ? 0 : 1;
    }

    private static int Replay(string testName, IBackend backend, WorldOptions options, string? workspace,
        TextWriter output, TextWriter error, Func<World, IDisposable?>? services)
    {
        var path = AutoTest.CaseUrl(testName);
        if (path.Length == 0)
        {
            return Fail(error, $"'{testName}' is not a test name (letters, digits, '_', '-', '.')");
        }

        if (!File.Exists(path))
        {
            return Fail(error, $"no test case '{testName}': {path} does not exist");
        }

        if (AutoTest.CaseFileOutside(path) is { } outside)
        {
            return Fail(error, $"{path}: refused, the file is a link to {outside}, outside the case folder");
        }

        TestCaseData testCase;
        try { testCase = TestCaseJson.Read(File.ReadAllText(path)); }
        catch (InvalidDataException ex)
        {
            return Fail(error, $"{path}: malformed test case: {ex.Message}");
        }

        var errors = new List<string>();
        void Record(LogEntry e)
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception)
            {
                lock (errors)
                {
                    errors.Add(e.Text);
                }
            }
        }

        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.AddSink(Record);
        try
        {
            using var world = UiTestScene.IsToolsCase(testName)
                ? ToolsApp.CreateWorld(backend, options, UiTestScene.UseWorkspace(options, workspace))
                : HostApp.CreateWorld(backend, options);
            using var running = services?.Invoke(world);
            for (int i = 0; i < SettleFrames; i++)
            {
                world.Step();
            }

            var runner = UiTestScene.Open(testName);
            runner.testCase = testCase;
            runner.RunTestCase();
            long limit = FrameLimit(testCase, backend.FrameSeconds);
            // A text check that waits for its text spends real time, not the recorded game time: those frames do not count.
            for (long f = 0; f < limit && !runner.ReplayFinished && !world.QuitRequested;)
            {
                world.Step();
                f += runner.Settling ? 0 : 1;
            }

            return Report(testName, testCase, runner, Others(errors, runner), output);
        }
        finally
        {
            Log.RemoveSink(Record);
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>The errors logged during the run that are not the replay's own difference lines.</summary>
    private static List<string> Others(List<string> errors, AutoTest runner)
    {
        List<string> all;
        lock (errors)
        {
            all = [.. errors];
        }

        foreach (var d in runner.Differences)
        {
            all.Remove(d);
        }

        return all;
    }

    private static int Report(string testName, TestCaseData testCase, AutoTest runner, List<string> others, TextWriter output)
    {
        foreach (var d in runner.Differences)
        {
            output.WriteLine("difference: " + d);
        }

        foreach (var e in others)
        {
            output.WriteLine("error: " + e);
        }

        int steps = testCase.steps.Count;
        string result;
        if (!runner.ReplayFinished)
        {
            result = "FAILED: the replay did not finish";
        }
        else if (runner.StoppedAtStep >= 0)
        {
            result = $"FAILED: step {runner.StoppedAtStep} button {testCase.steps[runner.StoppedAtStep].name} not found or not pressable";
        }
        else if (runner.Differences.Count + others.Count > 0)
        {
            result = "FAILED";
        }
        else
        {
            result = "passed";
        }

        int replayed = runner.StoppedAtStep >= 0 ? runner.StoppedAtStep : runner.ReplayFinished ? steps : 0;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "uitest {0}: {1}/{2} step(s) replayed, {3} difference(s), {4} other error(s): {5}",
            testName, replayed, steps, runner.Differences.Count, others.Count, result));
        return result == "passed" ? 0 : 1;
    }

    /// <summary>Frames enough for every delay and every press attempt, and ten seconds more.</summary>
    private static long FrameLimit(TestCaseData testCase, double frameSeconds)
    {
        double seconds = 10 + testCase.steps.Sum(s => Math.Max(0, (double)s.time) + AutoTest.PressAttempts + 1);
        return (long)Math.Ceiling(seconds / Math.Max(frameSeconds, 1e-3));
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("kxhost uitest: " + message);
        return 1;
    }
}
