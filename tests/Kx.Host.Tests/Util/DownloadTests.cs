/*
 * Exercises the download, zip and post calls of GameUtils against a small loopback server, and
 * ZipExtractor on its own for bad entry names. Requests finish during world steps, so each test
 * starts one, calls StepUntil until a local variable, log line or received request shows the end,
 * and then asserts. The fixture's root is added before a GameUtils call is made. Zip builds the
 * archives, and FileSafetyTests uses it too.
 */
using System.IO.Compression;
using System.Text;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tests.Util;

public class DownloadTests
{
    [Fact]
    public void A_successful_download_hands_over_the_text()
    {
        using var f = new HostFixture();
        f.AddRoot();
        // The é takes two bytes in UTF-8, so the text matches only if the body is decoded as
        // UTF-8.
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("print('hé')"));
        string? text = null;
        GameUtils.DownloadScript(server.Url(), t => text = t, null);
        f.World.StepUntil(() => text is not null);
        Assert.Equal("print('hé')", text);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_frames_go_on()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("text"));
        // The update hook counts frames in a Lua global, which shows whether updates continue
        // after the callback has thrown.
        mgr.luaMgr!.SafeDoString("frames = 0 kxHost.onUpdate = function() frames = frames + 1 end "
            + "GameUtils.DownloadScript('" + server.Url() + "', function(t) error('callback broke') end, nil)");
        f.World.StepUntil(() => f.Count(LogLevel.Exception, "callback broke") == 1);
        // The count is read after the error was logged, so exactly one more after one step proves
        // that the hook still runs.
        var before = (double)mgr.luaMgr.Env["frames"]!;
        f.Step();
        Assert.Equal(before + 1, mgr.luaMgr.Env["frames"]);
    }

    [Fact]
    public void The_no_cache_headers_go_out_in_order()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, [1]);
        bool done = false;
        GameUtils.DownloadFile(server.Url(), _ => done = true, null);
        f.World.StepUntil(() => done);
        // Only these five headers are compared; Where keeps them in the order sent, so a change of
        // order fails as well as a change of value.
        var sent = server.Heads.Single().Split("\r\n")
            .Where(l => l.Split(':')[0] is "Cache-Control" or "Pragma" or "Accept" or "Accept-Encoding" or "Content-Type").ToArray();
        Assert.Equal(
            ["Cache-Control: max-age=0, no-cache, no-store", "Pragma: no-cache", "Accept: */*",
                "Accept-Encoding: gzip, deflate, br", "Content-Type: application/json"],
            sent);
    }

    [Fact]
    public void Status_304_counts_as_success()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(304, []);
        // Zero stands for no answer yet. The error callback is null, so only the success callback
        // can end the wait.
        int status = 0;
        GameUtils.DownloadFile(server.Url(), r => status = r.StatusCode, null);
        f.World.StepUntil(() => status != 0);
        Assert.Equal(304, status);
    }

    [Fact]
    public void Status_404_logs_no_exception_and_calls_neither_callback()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(404, Encoding.UTF8.GetBytes("missing"));
        // Both callbacks raise the same counter, so zero rules out both of them.
        int calls = 0;
        GameUtils.DownloadScript(server.Url(), _ => calls++, _ => calls++);
        // With no callback to wait for, the log line marks the end of the request. The extra step
        // afterwards gives a late callback the chance to show itself.
        f.World.StepUntil(() => f.Count(LogLevel.Info, "No Exception") > 0);
        f.Step();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_refused_connection_reaches_on_error()
    {
        using var f = new HostFixture();
        f.AddRoot();
        string? error = null;
        // A refused connection yields no HTTP status at all, and unlike a 404 it does call the
        // error callback.
        GameUtils.DownloadScript($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x", _ => { }, e => error = e);
        f.World.StepUntil(() => error is not null);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void A_zip_is_stored_and_unpacked()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, Zip(("lua/a.lua", "return 1"), ("b.txt", "b")));
        // Neither dl nor out exists beforehand, so the download has to create the folders it
        // stores and unpacks into.
        var zipPath = Path.Combine(f.Dir, "dl", "pack.zip");
        var export = Path.Combine(f.Dir, "out");
        bool done = false;
        GameUtils.DownloadZip(server.Url("/pack.zip"), zipPath, export, () => done = true, null);
        f.World.StepUntil(() => done);
        Assert.Equal(("return 1", "b"), (File.ReadAllText(Path.Combine(export, "lua", "a.lua")),
            File.ReadAllText(Path.Combine(export, "b.txt"))));
    }

    [Fact]
    public void A_body_that_is_not_a_zip_reports_the_code_and_stays_stored()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("not a zip"));
        var zipPath = Path.Combine(f.Dir, "pack.zip");
        string? error = null;
        GameUtils.DownloadZip(server.Url("/pack.zip"), zipPath, Path.Combine(f.Dir, "out"), () => { }, e => error = e);
        f.World.StepUntil(() => error is not null);
        // The body is stored before unpacking is tried, so the file still holds the raw text when
        // the code arrives as "-1".
        Assert.Equal(("-1", "not a zip"), (error, File.ReadAllText(zipPath)));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/kxhost-absolute-evil.txt")]
    [InlineData("..\\evil.txt")]
    public void A_hostile_archive_is_refused_and_writes_nothing(string entry)
    {
        using var f = new HostFixture();
        var zipPath = Path.Combine(f.Dir, "evil.zip");
        // The good entry comes first, so zero files written shows that a bad name stops the
        // archive before earlier entries are unpacked.
        File.WriteAllBytes(zipPath, Zip(("good.txt", "fine"), (entry, "evil")));
        var export = Path.Combine(f.Dir, "box", "out");
        Directory.CreateDirectory(export);
        int code = ZipExtractor.Extract(zipPath, export);
        var written = Directory.GetFiles(Path.Combine(f.Dir, "box"), "*", SearchOption.AllDirectories).Length;
        Assert.Equal((ZipExtractor.EntryOutsideFolder, 0, false), (code, written, File.Exists("/tmp/kxhost-absolute-evil.txt")));
    }

    [Fact]
    public void A_hostile_downloaded_archive_reaches_on_error_and_writes_nothing_outside()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, Zip(("good.txt", "fine"), ("../../evil.txt", "evil")));
        var export = Path.Combine(f.Dir, "box", "out");
        string? error = null;
        // The success callback writes to the same variable, so a wrong success ends the wait and
        // fails the assertion instead of leaving the test waiting.
        GameUtils.DownloadZip(server.Url("/pack.zip"), Path.Combine(f.Dir, "pack.zip"), export, () => error = "success", e => error = e);
        f.World.StepUntil(() => error is not null);
        // From box/out, ../../evil.txt resolves to evil.txt in the fixture's folder, which is the
        // place checked. The export folder must not even have been created.
        Assert.Equal((ZipExtractor.EntryOutsideFolder.ToString(System.Globalization.CultureInfo.InvariantCulture), false, false),
            (error, File.Exists(Path.Combine(f.Dir, "evil.txt")), Directory.Exists(export)));
    }

    [Fact]
    public void A_post_sends_json()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, []);
        GameUtils.PostRequest(server.Url("/api"), "{\"a\":1}");
        // PostRequest is given no callback, so the request's arrival at the server is the signal
        // to wait for.
        f.World.StepUntil(() => server.Heads.Length > 0);
        Assert.Contains("Content-Type: application/json", server.Heads[0]);
    }

    /// <summary>
    /// Entry names go in exactly as given, which is how the tests get names that point outside the
    /// folder.
    /// </summary>
    internal static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive's directory is written when it is disposed of, so this block must close
        // before ToArray; leaveOpen keeps the stream from closing with it.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // The writer is disposed of at the end of each pass, because an archive in create
                // mode allows only one open entry at a time.
                using var w = new StreamWriter(archive.CreateEntry(name).Open());
                w.Write(text);
            }
        }

        return memory.ToArray();
    }
}
