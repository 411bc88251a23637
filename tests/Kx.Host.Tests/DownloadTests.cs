/*
 * Checks the script, file and zip downloads, the JSON post and the zip extraction. The download
 * tests share one pattern: a HostFixture with a root manager, a LoopbackHttpServer with a fixed
 * answer, and callbacks that write to a local variable while StepUntil runs frames until it
 * changes. The hostile-archive test needs neither server nor frames and calls ZipExtractor
 * directly. Zip builds the archives in memory.
 */
using System.IO.Compression;
using System.Text;
using Kx.Engine;
using Kx.Host;

namespace Kx.Host.Tests;

public class DownloadTests
{
    [Fact]
    public void ASuccessfulDownloadHandsOverTheText()
    {
        using var f = new HostFixture();
        f.AddRoot();
        // The é takes two bytes in UTF-8, so the comparison fails if the body is decoded one byte
        // per character.
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("print('hé')"));
        string? text = null;
        GameUtils.DownloadScript(server.Url(), t => text = t, null);
        Assert.True(f.StepUntil(() => text is not null));
        Assert.Equal("print('hé')", text);
    }

    [Fact]
    public void TheNoCacheHeadersGoOutInOrder()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, [1]);
        bool done = false;
        GameUtils.DownloadFile(server.Url(), _ => done = true, null);
        f.StepUntil(() => done);
        // Takes the text before the first colon of each line and keeps the four names of interest
        // in the order sent, so one comparison checks presence and order. Single also fails if
        // more than one request was made.
        var sent = server.Requests.Single().Split("\r\n").Select(l => l.Split(':')[0])
            .Where(n => n is "Cache-Control" or "Pragma" or "Accept" or "Accept-Encoding").ToArray();
        Assert.Equal(["Cache-Control", "Pragma", "Accept", "Accept-Encoding"], sent);
    }

    [Fact]
    public void Status304CountsAsSuccess()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(304, []);
        // Zero means that no callback has run. If 304 were treated as a failure, the status would
        // stay 0 and the wait would not succeed.
        int status = 0;
        GameUtils.DownloadFile(server.Url(), r => status = r.StatusCode, null);
        Assert.True(f.StepUntil(() => status != 0));
        Assert.Equal(304, status);
    }

    [Fact]
    public void Status404LogsNoExceptionAndCallsNeitherCallback()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(404, Encoding.UTF8.GetBytes("missing"));
        int calls = 0;
        // Both callbacks raise the same counter, so 0 at the end shows that neither ran.
        GameUtils.DownloadScript(server.Url(), _ => calls++, _ => calls++);
        Assert.True(f.StepUntil(() => f.Count(LogLevel.Info, "No Exception") > 0));
        // One more frame gives a callback queued behind the log line the chance to show up.
        f.Step();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ARefusedConnectionReachesOnError()
    {
        using var f = new HostFixture();
        f.AddRoot();
        string? error = null;
        GameUtils.DownloadScript($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/x", _ => { }, e => error = e);
        Assert.True(f.StepUntil(() => error is not null));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void AZipIsStoredAndUnpacked()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, Zip(("lua/a.lua", "return 1"), ("b.txt", "b")));
        // Neither "dl" nor "out" exists yet, so the download has to create both, and the "lua"
        // folder inside the export.
        var zipPath = Path.Combine(f.Dir, "dl", "pack.zip");
        var export = Path.Combine(f.Dir, "out");
        bool done = false;
        GameUtils.DownloadZip(server.Url("/pack.zip"), zipPath, export, () => done = true, null);
        Assert.True(f.StepUntil(() => done));
        Assert.Equal(("return 1", "b"), (File.ReadAllText(Path.Combine(export, "lua", "a.lua")), File.ReadAllText(Path.Combine(export, "b.txt"))));
    }

    [Fact]
    public void ABodyThatIsNotAZipReportsTheCodeAndStaysStored()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("not a zip"));
        var zipPath = Path.Combine(f.Dir, "pack.zip");
        string? error = null;
        GameUtils.DownloadZip(server.Url("/pack.zip"), zipPath, Path.Combine(f.Dir, "out"), () => { }, e => error = e);
        Assert.True(f.StepUntil(() => error is not null));
        // The error is the extractor's code as text. The file still holds the body because it is
        // stored before unpacking is tried.
        Assert.Equal(("-1", "not a zip"), (error, File.ReadAllText(zipPath)));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/kxhost-absolute-evil.txt")]
    [InlineData("..\\evil.txt")]
    public void AHostileArchiveIsRefusedAndWritesNothing(string entry)
    {
        using var f = new HostFixture();
        var zipPath = Path.Combine(f.Dir, "evil.zip");
        // The harmless entry comes first, so a file count of 0 also shows that nothing remains of
        // the entries before the bad one.
        File.WriteAllBytes(zipPath, Zip(("good.txt", "fine"), (entry, "evil")));
        // The export folder sits one level down in "box", so "../evil.txt" would land in "box" and
        // be counted. "sub/../../evil.txt" resolves to the same place. The absolute path falls
        // outside and is checked separately.
        var export = Path.Combine(f.Dir, "box", "out");
        Directory.CreateDirectory(export);
        int code = ZipExtractor.Extract(zipPath, export);
        var written = Directory.GetFiles(Path.Combine(f.Dir, "box"), "*", SearchOption.AllDirectories).Length;
        Assert.Equal((ZipExtractor.EntryOutsideFolder, 0, false), (code, written, File.Exists("/tmp/kxhost-absolute-evil.txt")));
    }

    [Fact]
    public void APostSendsJson()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var server = new LoopbackHttpServer(200, []);
        GameUtils.PostRequest(server.Url("/api"), "{\"a\":1}");
        // The post takes no callback here, so the request head recorded by the server is the
        // evidence.
        Assert.True(f.StepUntil(() => server.Requests.Length > 0));
        Assert.Contains("Content-Type: application/json", server.Requests[0]);
    }

    /// <summary>
    /// Entry names go in exactly as given, "../" included, which the hostile-archive test depends
    /// on.
    /// </summary>
    internal static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, because that is when the zip's central
        // directory is written; leaveOpen keeps the memory stream usable afterwards.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // In Create mode only one entry may be open at a time, so each writer is closed
                // before the next entry is created.
                using var w = new StreamWriter(archive.CreateEntry(name).Open());
                w.Write(text);
            }
        return memory.ToArray();
    }
}
