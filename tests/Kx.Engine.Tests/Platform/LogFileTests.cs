/*
 * Checks the log file that LogFile.Open attaches to Log: its path and line format, how it appends
 * to what is already there, and how it rotates by size. A test opens a file in its own temporary
 * folder, writes through the static Log and reads the result back from disk. Lines reach the file
 * between Open and Dispose, and can be read while it is still open. The console is silenced for
 * the length of each test.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

// The log file is a process-wide sink: lines of tests running beside it would land in it.
[Collection(ProcessWide.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting from before
    /// the test, and Dispose can put it back.
    /// </summary>
    private readonly bool console = Log.ConsoleEnabled;

    public LogFileTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        Log.ConsoleEnabled = console;
        folder.Dispose();
    }

    [Fact]
    public void The_file_is_logs_then_the_given_name_under_the_folder()
    {
        using var file = LogFile.Open(folder.Path, "kxhost.log");
        Assert.Equal(Path.Combine(folder.Path, "logs", "kxhost.log"), file.FilePath);
    }

    [Fact]
    public void A_line_carries_level_text_and_context()
    {
        using var file = LogFile.Open(folder.Path);
        Log.Warning("shield broke", context: "HeroPanel");
        var line = Assert.Single(File.ReadAllLines(file.FilePath));
        Assert.EndsWith("WARN shield broke (HeroPanel)", line);
    }

    [Fact]
    public void Lines_are_dated()
    {
        using var file = LogFile.Open(folder.Path);
        Log.Info("x");
        Assert.Matches(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}\] INFO x$", File.ReadAllText(file.FilePath).TrimEnd('\n'));
    }

    [Fact]
    public void Nothing_is_written_after_dispose()
    {
        var file = LogFile.Open(folder.Path);
        Log.Info("kept");
        file.Dispose();
        Log.Info("dropped");
        // Cuts each line just after "INFO ", which is five characters long, so the varying
        // timestamp plays no part.
        Assert.Equal(["kept"], File.ReadAllLines(file.FilePath).Select(l => l[(l.IndexOf("INFO ") + 5)..]));
    }

    [Fact]
    public void Whatever_the_file_holds_lines_go_after_it_and_nothing_is_set_aside()
    {
        var path = Path.Combine(folder.Path, LogFile.FolderName, LogFile.DefaultFileName);
        var bytes = new byte[256];
        // The fixed seed gives the same bytes on each run. Such bytes are hardly ever valid UTF-8,
        // so decoding and rewriting the file would alter them.
        new Random(3).NextBytes(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        using (LogFile.Open(folder.Path))
        {
            Log.Info("after");
        }

        var now = File.ReadAllBytes(path);
        // The old bytes must remain as an untouched prefix; just what follows them is decoded as
        // text.
        Assert.Equal(bytes, now[..bytes.Length]);
        Assert.EndsWith("INFO after\n", System.Text.Encoding.UTF8.GetString(now[bytes.Length..]));
        Assert.False(File.Exists(path + DamagedFile.Suffix));
    }

    [Fact]
    public void Something_in_the_file_place_that_cannot_be_appended_to_is_set_aside_for_a_fresh_file()
    {
        var path = Path.Combine(folder.Path, LogFile.FolderName, LogFile.DefaultFileName);
        Directory.CreateDirectory(Path.Combine(path, "inside")); // a folder where the file should be
        using (LogFile.Open(folder.Path))
        {
            Log.Info("fresh");
        }

        Assert.True(Directory.Exists(Path.Combine(path + DamagedFile.Suffix, "inside")));
        var lines = File.ReadAllLines(path);
        // The fresh file also holds a notice of where the old entry went, so the test's own line
        // is looked for at the end, not as the sole line.
        Assert.Contains(lines, l => l.Contains("starts afresh; what stood there before is " + path + DamagedFile.Suffix,
            StringComparison.Ordinal));
        Assert.EndsWith("INFO fresh", lines[^1]);
    }

    [Fact]
    public void Opening_again_appends()
    {
        string path;
        using (var first = LogFile.Open(folder.Path)) { Log.Info("one"); path = first.FilePath; }
        using (LogFile.Open(folder.Path))
        {
            Log.Info("two");
        }

        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    // ---- rotation -----------------------------------------------------------------------------------------

    [Fact]
    public void The_default_limit_is_one_mebibyte_keeping_three_files()
    {
        using var file = LogFile.Open(folder.Path);
        Assert.Equal((1024L * 1024, 3), (file.MaxBytes, file.KeepFiles));
    }

    [Fact]
    public void A_full_file_moves_to_the_first_rotated_name()
    {
        using var file = LogFile.Open(folder.Path, maxBytes: 200);
        // With a 25-byte timestamp, "INFO " and the newline, the two lines come to 188 and 189
        // bytes. Either fits in 200 but not both, so the second write rotates first.
        Log.Info("first " + new string('a', 150));
        Log.Info("second " + new string('b', 150));
        Assert.Equal(("first", "second"), (Word(File.ReadAllText(file.RotatedPath(1))), Word(File.ReadAllText(file.FilePath))));
    }

    [Fact]
    public void Only_the_newest_rotated_files_are_kept()
    {
        using var file = LogFile.Open(folder.Path, "kxhost.log", maxBytes: 100, keepFiles: 3);
        for (int i = 0; i < 6; i++)
        {
            // Each line is 118 bytes, over the limit of 100 by itself, so each takes a file of its
            // own. Of six lines, the current file and three rotated ones keep line5 to line2;
            // line0 and line1 are dropped.
            Log.Info($"line{i} " + new string('x', 80));
        }

        var kept = Directory.GetFiles(Path.GetDirectoryName(file.FilePath)!).Select(Path.GetFileName).Order();
        Assert.Equal(["kxhost.log", "kxhost.log.1", "kxhost.log.2", "kxhost.log.3"], kept);
    }

    /// <summary>
    /// Here n counts back from the newest line. The current file has no rotated number, so 0 is
    /// read through FilePath.
    /// </summary>
    [Theory]
    [InlineData(0, "line5")]
    [InlineData(1, "line4")]
    [InlineData(2, "line3")]
    [InlineData(3, "line2")]
    public void Rotated_files_are_numbered_newest_first(int n, string expectedLine)
    {
        using var file = LogFile.Open(folder.Path, maxBytes: 100, keepFiles: 3);
        for (int i = 0; i < 6; i++)
        {
            Log.Info($"line{i} " + new string('x', 80));
        }

        Assert.Equal(expectedLine, Word(File.ReadAllText(n == 0 ? file.FilePath : file.RotatedPath(n))));
    }

    [Fact]
    public void The_current_file_stays_within_the_limit()
    {
        using var file = LogFile.Open(folder.Path, maxBytes: 300);
        for (int i = 0; i < 20; i++)
        {
            // Lines are 79 or 80 bytes, so three fit in 300 and a fourth does not. Twenty lines
            // therefore force several rotations before the length is checked.
            Log.Info($"line {i} " + new string('y', 40));
        }

        Assert.InRange(new FileInfo(file.FilePath).Length, 1, 300);
    }

    /// <summary>The first word of a log line's text.</summary>
    private static string Word(string line) => line[(line.IndexOf("INFO ") + 5)..].Split(' ')[0];
}
