/*
 * A file that cannot be used is renamed out of the way, its content kept, and one warning logged.
 * SetAside does the renaming, and Read calls on the same behaviour when its parser refuses the
 * bytes. Each test works in its own temporary folder, and the log lines it causes are collected in
 * a list from construction until Dispose.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public sealed class DamagedFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<LogEntry> lines = [];
    private readonly IDisposable listening;

    /// <summary>
    /// Listening starts before the test body, so a warning logged by its first call is caught too.
    /// </summary>
    public DamagedFileTests() => listening = Log.Listen(lines.Add);

    public void Dispose()
    {
        // The listener is removed first, so nothing more is added to the list once the test is
        // over.
        listening.Dispose();
        folder.Dispose();
    }

    private string File1 => folder["state.json"];

    // ---- setting aside: a free name each time, the bytes kept, one warning ------------------------------------------

    [Fact]
    public void Each_damaged_copy_gets_the_next_free_name_and_keeps_its_bytes()
    {
        byte[][] copies = [[1, 2, 3], [4, 5], [6]];
        var names = new List<string?>();
        foreach (var bytes in copies)
        {
            File.WriteAllBytes(File1, bytes);
            names.Add(DamagedFile.SetAside(File1, "The state", "broken", "a fresh state replaces it"));
        }

        // Earlier copies are not overwritten: the first takes .bad, and the next ones count up
        // from .bad.1.
        Assert.Equal([File1 + ".bad", File1 + ".bad.1", File1 + ".bad.2"], names);
        Assert.Equal(copies, names.Select(n => File.ReadAllBytes(n!)));
        Assert.False(File.Exists(File1));
    }

    [Fact]
    public void The_warning_names_the_file_why_where_it_went_and_what_replaces_it()
    {
        File.WriteAllText(File1, "x");
        DamagedFile.SetAside(File1, "The state", "'x' is no JSON", "a fresh state replaces it");
        // Single also proves that setting one file aside logs nothing else.
        var warning = Assert.Single(lines);
        Assert.Equal((LogLevel.Warning, $"The state {File1} cannot be read ('x' is no JSON); set aside as {File1}.bad; "
            + "a fresh state replaces it."), (warning.Level, warning.Text));
    }

    [Fact]
    public void A_database_takes_its_journal_files_along_so_nothing_of_it_is_left_for_the_fresh_one()
    {
        var db = folder["queue.db"];
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.WriteAllText(db + suffix, "part" + suffix);
        }

        var bad = DamagedFile.SetAside(db, "The queue", "not a database", "a fresh queue replaces it", DamagedFile.SqliteCompanions);

        // The suffix moves to the end of the new name, queue.db.bad-wal rather than
        // queue.db-wal.bad, so the set-aside database still matches its journal files.
        Assert.Equal(["part", "part-wal", "part-shm"], new[] { "", "-wal", "-shm" }.Select(s => File.ReadAllText(bad + s)));
        Assert.DoesNotContain(Directory.GetFiles(folder.Path, "queue.db*"), f => !f.Contains(".bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_gone_already_is_not_set_aside_twice()
    {
        // A null result tells the caller that nothing was moved, and no warning is logged for it.
        Assert.Null(DamagedFile.SetAside(File1, "The state", "broken", "a fresh state replaces it"));
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    // ---- reading: absent, good, refused ------------------------------------------------------------------------------

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00 }, "invalid UTF-8")]
    [InlineData(new byte[] { (byte)'n', (byte)'o' }, "refused")]
    [InlineData(new byte[0], "refused")]
    public void A_file_the_parser_refuses_is_set_aside_and_read_as_absent(byte[] bytes, string what)
    {
        File.WriteAllBytes(File1, bytes);
        // The parser refuses by returning null. The bytes of "no" decode well but are not "yes",
        // and an empty file decodes to no text, so both are refused like the invalid UTF-8.
        var read = DamagedFile.Read(File1, "The state", b => DamagedFile.Utf8Text(b) == "yes" ? "yes" : null, "a fresh state replaces it");
        Assert.Null(read);
        Assert.Equal(bytes, File.ReadAllBytes(File1 + ".bad"));
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Text.Contains(File1 + ".bad", StringComparison.Ordinal));
        // The case's description serves only as the failure message here.
        Assert.False(File.Exists(File1), what);
    }

    [Fact]
    public void A_good_file_is_read_and_stays_and_a_missing_one_is_absent_without_a_word()
    {
        File.WriteAllText(File1, "yes");
        Assert.Equal("yes", DamagedFile.Read(File1, "The state", DamagedFile.Utf8Text, "a fresh state replaces it"));
        // Absent and refused files both read as null; only the log and the .bad copy tell them
        // apart.
        Assert.Null(DamagedFile.Read(folder["missing"], "The state", DamagedFile.Utf8Text, "a fresh state replaces it"));
        Assert.Equal(("yes", 0), (File.ReadAllText(File1), lines.Count));
    }
}
