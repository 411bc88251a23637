/*
 * Starts kxhost.dll as a child process with chosen arguments and judges it from outside: by its
 * exit code, its two output streams and the files it leaves. Exit 1 stands for a start condition
 * that cannot be met, 2 for arguments that cannot be understood, 0 for help and for a quit by
 * signal. The tests wait for the exit before they read the output, so they compare finished text.
 * Paths handed to the child lie in a temporary folder that belongs to one test case, apart from
 * the content folder and one path under /proc.
 */
namespace Kx.App.Tests;

/// <summary>kxhost as a user starts it: bad start conditions are one clear line and exit 1; signals quit cleanly.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// The longest a wait may last, not a delay: each wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xunit makes a new instance of the class for each case, so no case sees files another one
    /// wrote.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The caller's arguments come last and a command word is not among the fixed ones, so the
    /// tools test can put "tools" in front of the whole list.
    /// </summary>
    private string[] Headless(params string[] more) =>
        ["--headless", "--frames", "3", "--no-server", "--content", RepoPaths.Content, .. more];

    [Theory]
    [InlineData("data-is-file", "is a file, not a folder")]
    [InlineData("data-read-only", "cannot be written")]
    [InlineData("screenshot-folder-missing", "--screenshot: the folder")]
    [InlineData("screenshot-is-folder", "is a folder; give a file name such as")]
    [InlineData("certificate-missing", "--trust-cert: no file")]
    [InlineData("certificate-garbage", "is not a readable PEM or DER certificate")]
    [InlineData("size-beyond-screen", "is beyond any screen")]
    public void A_bad_start_condition_is_one_clear_line_and_exit_1(string problem, string expected)
    {
        // Only a path so far. Nothing is created here, which lets the first case put a file in its
        // place.
        var data = Path.Combine(folder.Path, "data");
        var extra = new List<string>();
        // There is no default branch: a new row needs a case of its own, or kxhost starts with
        // nothing wrong.
        switch (problem)
        {
            case "data-is-file":
                File.WriteAllText(data, "not a folder");
                break;
            case "data-read-only":
                // A folder nobody may create, root included (a read-only mode would not stop root).
                data = "/proc/kxhost-test-data";
                break;
            case "screenshot-folder-missing":
                // "missing" is never created, so it is the parent folder that is absent and not
                // just the picture.
                extra.AddRange(["--screenshot", Path.Combine(folder.Path, "missing", "shot.png")]);
                break;
            case "screenshot-is-folder":
                extra.AddRange(["--screenshot", folder.Path]);
                break;
            case "certificate-missing":
                extra.AddRange(["--trust-cert", Path.Combine(folder.Path, "absent.pem")]);
                break;
            case "certificate-garbage":
                // The file exists and opens with a PEM header, but has no valid body and no END
                // line, so it gets past the "no file" check and fails on its content.
                File.WriteAllText(Path.Combine(folder.Path, "garbage.pem"), "-----BEGIN CERTIFICATE-----\nnot base64\n");
                extra.AddRange(["--trust-cert", Path.Combine(folder.Path, "garbage.pem")]);
                break;
            case "size-beyond-screen":
                extra.AddRange(["--size", "20000x700"]);
                break;
        }
        using var run = ChildProcess.Start("kxhost.dll", Headless(["--data-dir", data, .. extra]));
        var exit = run.WaitForExit(Patience);
        // The text ends in a newline, which would leave an empty last piece: "kxhost: x\n" counts
        // as one line, not two.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, exit);
        // A stack trace or a second message makes more than one line and fails here.
        var line = Assert.Single(lines);
        Assert.StartsWith("kxhost: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    // A wrong argument: what is wrong and where the usage is, two lines that stay on screen, and exit code 2.
    [Theory]
    [InlineData("--bogus", "kxhost play: unknown argument '--bogus'", "kxhost play")]
    [InlineData("--frmes 3", "kxhost play: unknown argument '--frmes' (did you mean --frames?)", "kxhost play")]
    [InlineData("tools run-battle --workers many", "kxhost tools run-battle: --workers expects a whole number, got 'many'",
        "kxhost tools run-battle")]
    [InlineData("uitest", "kxhost uitest: a command is needed: run <NAME>, list", "kxhost uitest")]
    public void A_wrong_argument_is_one_line_then_where_the_usage_is_and_exit_2(string line, string message, string command)
    {
        // Splits at each space without regard to quotes, so a row cannot hold an argument that
        // contains a space.
        using var run = ChildProcess.Start("kxhost.dll", line.Split(' '));
        var exit = run.WaitForExit(Patience);
        // The whole of both streams is compared, so an extra line or anything on the standard
        // output fails.
        Assert.Equal((2, message + "\nRun '" + command + " --help' for its usage.\n", ""), (exit, run.Errors, run.Output));
    }

    [Fact]
    public void The_help_goes_to_the_standard_output_with_exit_0()
    {
        using var run = ChildProcess.Start("kxhost.dll", "--help");
        var exit = run.WaitForExit(Patience);
        // The newline and two spaces before the name make this match an entry at the start of a
        // line, not a mention within one.
        Assert.Equal((0, true, ""), (exit, run.Output.Contains("\n  uitest list ", StringComparison.Ordinal), run.Errors));
    }

    [Fact]
    public void The_tools_window_on_a_workspace_one_level_too_high_names_the_folder_meant_and_creates_nothing()
    {
        // The folder holding AnalyticTool/ and Ostra/ (a bare copy of the sample's layout) instead of its Client/.
        var top = Path.Combine(folder.Path, "workspace");
        foreach (var part in new[] { "AnalyticTool/config", "Ostra/lua", "Client" })
        {
            Directory.CreateDirectory(Path.Combine(top, part));
        }

        // Sorted because the file system promises no order; the same sort below makes the two
        // lists comparable.
        var before = Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .ToArray();
        using var run = ChildProcess.Start("kxhost.dll", ["tools", .. Headless("--workspace", top)]);
        var exit = run.WaitForExit(Patience);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var meant = "Did you mean --workspace " + Path.Combine(top, "Client") + "?";
        Assert.Equal((1, true), (exit, line.EndsWith(meant, StringComparison.Ordinal)));
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The name is used twice: to send the signal, and to pick the SIG name expected in the log.
    /// </summary>
    [OSTheory(OnlyOn.Unix, "sends POSIX signals with kill")]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_runs_the_quit_steps_as_a_window_close_does(string signal)
    {
        var data = Path.Combine(folder.Path, "data");
        // Headless is not used because it fixes three frames; with this many, it is the signal
        // that ends the run.
        using var run = ChildProcess.Start("kxhost.dll",
            ["--headless", "--frames", "100000000", "--no-server", "--content", RepoPaths.Content, "--data-dir", data]);
        var log = Path.Combine(data, "logs");
        // Running once the log file exists and the first frames went by.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(log) && Directory.GetFiles(log).Length > 0, Patience));
        run.Signal(signal);
        // A process that the signal simply ended would not report 0, so this shows that kxhost
        // handled it.
        Assert.Equal(0, run.WaitForExit(Patience));
        var text = string.Join("\n", Directory.GetFiles(log).Select(File.ReadAllText));
        Assert.Contains("Signal " + (signal == "TERM" ? "SIGTERM" : "SIGINT") + " received", text, StringComparison.Ordinal);
    }
}
