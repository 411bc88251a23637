/*
 * Covers the file handling behind GameUtils and ZipExtractor in awkward conditions: oversized
 * archives, links, failed writes, leftover temporaries and refused bundle addresses. Each test
 * builds its situation in the fixture's own folder, makes the call, and then checks both the
 * returned code and what is on disk, since a refusal must also leave files untouched. Tests that
 * go through a download or the bundle manager step the world until a callback reports.
 */
using System.IO.Compression;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

/// <summary>Archives within limits, links never followed, missing bytes refused, stray temporaries cleaned.</summary>
public class FileSafetyTests
{
    private static byte[] ZipOf(int entries, int bytesEach, bool zeros)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A fixed seed gives the same archive in each run. Random bytes hardly compress, so
            // their ratio stays near 1, while the untouched array of zeros compresses by roughly a
            // thousand to one.
            var random = new Random(5);
            var data = new byte[bytesEach];
            for (var i = 0; i < entries; i++)
            {
                if (!zeros)
                {
                    random.NextBytes(data);
                }
                using var stream = archive.CreateEntry("d/e" + i + ".bin").Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Each refused row breaks one limit: 101 entries against 100, 10 × 200,000 = 2,000,000 bytes
    /// against 1,000,000, and zeros whose ratio passes 200. The last row repeats the zeros with a
    /// ratio limit of 100,000 and succeeds.
    /// </summary>
    [Theory]
    // entries, bytes each, zeros (compress well), total limit, entry limit, ratio limit → code
    [InlineData(10, 1000, false, 1_000_000L, 100, 200.0, ZipExtractor.Success)]
    [InlineData(101, 10, false, 1_000_000L, 100, 200.0, ZipExtractor.LimitExceeded)]
    [InlineData(10, 200_000, false, 1_000_000L, 100, 200.0, ZipExtractor.LimitExceeded)]
    [InlineData(1, 8_000_000, true, 100_000_000L, 100, 200.0, ZipExtractor.LimitExceeded)]
    [InlineData(1, 8_000_000, true, 100_000_000L, 100, 100_000.0, ZipExtractor.Success)]
    public void An_archive_beyond_a_limit_is_refused_before_anything_is_written(
        int entries, int bytesEach, bool zeros, long maxTotal, int maxEntries, double maxRatio, int expected)
    {
        using var f = new HostFixture();
        var zipPath = Path.Combine(f.Dir, "a.zip");
        File.WriteAllBytes(zipPath, ZipOf(entries, bytesEach, zeros));
        var export = Path.Combine(f.Dir, "out");
        var code = ZipExtractor.Extract(zipPath, export, maxTotal, maxEntries, maxRatio);
        // A refusal may leave the folder uncreated, and GetFiles throws on a missing folder, so
        // that case counts as zero files.
        var written = Directory.Exists(export) ? Directory.GetFiles(export, "*", SearchOption.AllDirectories).Length : 0;
        Assert.Equal((expected, expected == ZipExtractor.Success ? entries : 0), (code, written));
    }

    [Fact]
    public void An_entry_name_with_a_nul_is_a_refusal_not_a_failure()
    {
        using var f = new HostFixture();
        var zipPath = Path.Combine(f.Dir, "nul.zip");
        File.WriteAllBytes(zipPath, DownloadTests.Zip(("good.txt", "fine"), ("bad\0name.txt", "evil")));
        // A NUL cannot be part of a path, and .NET path calls throw on it; the extractor has to
        // answer with the same code as for an entry that leaves the folder.
        Assert.Equal(ZipExtractor.EntryOutsideFolder, ZipExtractor.Extract(zipPath, Path.Combine(f.Dir, "out")));
    }

    [Theory]
    [InlineData("link/evil.txt", true)]
    [InlineData("sub/link/evil.txt", true)]
    [InlineData("filelink", false)]
    public void A_link_inside_the_folder_never_leads_a_write_outside(string entry, bool linkToFolder)
    {
        using var f = new HostFixture();
        var outside = Path.Combine(f.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        var export = Path.Combine(f.Dir, "out");
        // The link takes the place of the entry's parent folder, or of the entry itself if it has
        // none: sub/link/evil.txt gives out/sub/link, and filelink gives out/filelink.
        var linkPath = Path.Combine(export, Path.GetDirectoryName(entry) is { Length: > 0 } dir ? dir : entry);
        // Only the parent is created, because the link itself must not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        if (linkToFolder)
        {
            Directory.CreateSymbolicLink(linkPath, outside);
        }
        else
        {
            File.CreateSymbolicLink(linkPath, Path.Combine(outside, "keep.txt"));
        }
        var zipPath = Path.Combine(f.Dir, "link.zip");
        File.WriteAllBytes(zipPath, DownloadTests.Zip((entry, "evil")));
        var code = ZipExtractor.Extract(zipPath, export);
        // The file list catches a new file written through a folder link, and the content catches
        // keep.txt being overwritten through the file link.
        Assert.Equal((ZipExtractor.EntryOutsideFolder, "keep.txt", "mine"),
            (code, string.Join(",", Directory.GetFiles(outside).Select(Path.GetFileName)),
                File.ReadAllText(Path.Combine(outside, "keep.txt"))));
    }

    [Fact]
    public void A_downloaded_archive_is_unpacked_off_the_main_thread_and_reported_on_it()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, ZipOf(3, 1000, false));
        // This thread steps the world, so a callback made during a step must report the same id.
        // The nullable variable tells "not yet called" from any id.
        var main = Environment.CurrentManagedThreadId;
        int? reportedOn = null;
        var export = Path.Combine(f.Dir, "out");
        GameUtils.DownloadZip(server.Url("/a.zip"), Path.Combine(f.Dir, "a.zip"), export,
            () => reportedOn = Environment.CurrentManagedThreadId, null);
        f.World.StepUntil(() => reportedOn is not null);
        Assert.Equal((main, 3), (reportedOn, Directory.GetFiles(export, "*", SearchOption.AllDirectories).Length));
    }

    [Fact]
    public void A_downloaded_archive_beyond_the_ratio_reaches_on_error_with_the_limit_code()
    {
        using var f = new HostFixture();
        f.AddRoot();
        // The download passes no limits, so the extractor's own apply, and eight million zeros go
        // past the allowed ratio. The code reaches the callback as text.
        using var server = new LoopbackHttpServer(200, ZipOf(1, 8_000_000, true));
        string? error = null;
        GameUtils.DownloadZip(server.Url("/bomb.zip"), Path.Combine(f.Dir, "bomb.zip"), Path.Combine(f.Dir, "out"),
            () => error = "success", e => error = e);
        f.World.StepUntil(() => error is not null);
        Assert.Equal("-4", error);
    }

    [Fact]
    public void Writing_missing_bytes_is_refused_and_the_file_is_left_as_it_was()
    {
        using var f = new HostFixture();
        f.AddRoot();
        var path = Path.Combine(f.Dir, "kept.txt");
        File.WriteAllText(path, "before");
        // Tuple elements are evaluated from left to right, so the file is read after the refused
        // write.
        Assert.Equal((false, "before"), (GameUtils.SafeWriteAllBytes(path, null!), File.ReadAllText(path)));
        Assert.Equal(1, f.Count(LogLevel.Error, "SafeWriteAllBytes failed! path = " + path));
    }

    [Theory]
    [InlineData(true, "[ERROR]: SafeWriteAllText failed! path = ")]
    [InlineData(false, "SafeWriteAllText failed! path = ")]
    public void A_failed_write_is_an_error_line_naming_the_file_whatever_the_test_mode(bool isTest, string prefix)
    {
        using var f = new HostFixture();
        f.AddRoot(isTest);
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the user has.
        var blocker = Path.Combine(f.Dir, "not-a-folder");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, "report.csv");
        Assert.False(GameUtils.SafeWriteAllText(path, "rows"));
        Assert.Equal(1, f.Count(LogLevel.Error, prefix + path));
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("clear")]
    [InlineData("delete-the-link")]
    public void Deleting_a_folder_removes_links_without_entering_them(string how)
    {
        using var f = new HostFixture();
        var precious = Path.Combine(f.Dir, "precious");
        Directory.CreateDirectory(Path.Combine(precious, "deep"));
        File.WriteAllText(Path.Combine(precious, "a.txt"), "a");
        File.WriteAllText(Path.Combine(precious, "deep", "b.txt"), "b");
        var doomed = Path.Combine(f.Dir, "doomed");
        Directory.CreateDirectory(doomed);
        File.WriteAllText(Path.Combine(doomed, "x.txt"), "x");
        var link = Path.Combine(doomed, "link");
        Directory.CreateSymbolicLink(link, precious);
        // The first two calls act on the folder that holds the link; the last is handed the link
        // itself.
        var ok = how switch
        {
            "delete" => GameUtils.SafeDeleteDir(doomed),
            "clear" => GameUtils.SafeClearDir(doomed),
            _ => GameUtils.SafeDeleteDir(link),
        };
        Assert.True(ok);
        Assert.Equal(2, Directory.GetFiles(precious, "*", SearchOption.AllDirectories).Length);
        // The link's target still exists, so a link left behind would resolve and be seen by
        // Directory.Exists.
        Assert.False(Directory.Exists(link) || File.Exists(link));
    }

    [Fact]
    public void Stale_temporaries_of_killed_safe_writes_are_cleaned_and_nothing_else()
    {
        using var f = new HostFixture();
        var folder = Path.Combine(f.Dir, "writes");
        Directory.CreateDirectory(folder);
        // Sets the last write time back by the given age, so a file can look hours old without
        // waiting.
        string Make(string name, TimeSpan age)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, "t");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        var hex = new string('a', 32);
        // Only this file has all the traits of a leftover: a leading dot, 32 hex digits before
        // .tmp, and two hours of age. Each of the next three lacks one: the age, the digits or the
        // dot.
        var stale = Make(".report.csv." + hex + ".tmp", TimeSpan.FromHours(2));
        var fresh = Make(".report.csv." + new string('b', 32) + ".tmp", TimeSpan.Zero);
        var notOurs = Make(".notes.tmp", TimeSpan.FromHours(2));
        var visible = Make("report.csv." + hex + ".tmp", TimeSpan.FromHours(2));
        // The cleaning is a side effect of a safe write to another file in the same folder, so
        // this call is what triggers it.
        Assert.True(GameUtils.SafeWriteAllText(Path.Combine(folder, "other.txt"), "new"));
        Assert.Equal((false, true, true, true), (File.Exists(stale), File.Exists(fresh), File.Exists(notOurs), File.Exists(visible)));
    }

    [Fact]
    public void A_refused_bundle_url_is_reported_on_a_later_frame_so_a_retrying_caller_never_recurses()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        var failures = 0;
        var depth = 0;
        var deepest = 0;
        // Counts how deeply calls nest. If Download reported the refusal at once, each retry would
        // run inside the previous one and depth would reach 50; reported on a later frame, each
        // call returns first and depth never passes 1.
        void Retry(string _)
        {
            failures++;
            depth++;
            deepest = Math.Max(deepest, depth);
            if (failures < 50)
            {
                mgr.Download("http://127.0.0.1:9/b/", null, Retry);
            }
            depth--;
        }
        mgr.Download("http://127.0.0.1:9/b/", null, Retry);
        // Taken before any frame runs, so zero shows that the first refusal was not reported from
        // within Download.
        var atOnce = failures;
        f.World.StepUntil(() => failures == 50);
        Assert.Equal((0, 1), (atOnce, deepest));
    }
}
