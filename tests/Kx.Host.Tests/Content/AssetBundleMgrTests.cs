/*
 * Exercises the bundle manager on a HostFixture's root: how a URL becomes a stored file name, and
 * how downloads, listing, existence checks and deletion treat the bundle folder. Each test builds
 * its own fixture, takes assetBundleMgr from AddRoot and works in the folder that
 * GetStorableDirectory returns. Downloads that need an answer go to a LoopbackHttpServer. Their
 * outcome arrives while the world is stepped, so a test starts the download, steps frames until a
 * condition holds and only then asserts.
 */
using System.Text;
using Kx.Engine.Platform;
using Kx.Host.Util;

namespace Kx.Host.Tests.Content;

public class AssetBundleMgrTests
{
    [Theory]
    [InlineData("http://h/b/heroes.bundle", "heroes.bundle")]
    [InlineData("http://h/b/heroes.bundle?v=2", "heroes.bundle?v=2")]
    public void The_last_url_segment_names_the_file(string url, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        // The query is kept as part of the file name, so heroes.bundle and heroes.bundle?v=2 are
        // stored as two different files.
        Assert.Equal(Path.GetFullPath(mgr.GetStorableDirectory() + expected), mgr.TargetPath(url, out _));
    }

    [Theory]
    [InlineData("http://h/b/")]
    [InlineData("http://h/b/.")]
    [InlineData("http://h/b/..")]
    [InlineData("http://h/b/..\\..\\evil")]
    [InlineData("..")]
    public void A_url_that_names_no_file_of_the_folder_is_refused(string url)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        GameUtils.SafeClearDir(mgr.GetStorableDirectory());
        string? failure = null;
        // The refusal may come during this call or on the next frame; the single step below covers
        // both.
        mgr.Download(url, () => { }, e => failure = e);
        f.Step();
        // Counts from the parent of the bundle folder, so that a file written beside the folder is
        // found as well as one inside it. The one entry subtracted is the bundle folder itself,
        // which leaves 0 when nothing was stored.
        Assert.Equal((true, 0), (failure is not null,
            Directory.GetFileSystemEntries(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(mgr.GetStorableDirectory()))!,
            "*", SearchOption.AllDirectories).Length - 1));
    }

    [Fact]
    public void A_download_is_stored_and_a_second_one_replaces_it()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        GameUtils.SafeClearDir(mgr.GetStorableDirectory());
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("one"));
        int done = 0;
        mgr.Download(server.Url("/b/heroes.bundle"), () => done++, null);
        f.World.StepUntil(() => done == 1);
        // The body changes only after the first download is done, so "two" in the file can come
        // only from the second one.
        server.Body = Encoding.UTF8.GetBytes("two");
        mgr.Download(server.Url("/b/heroes.bundle"), () => done++, null);
        f.World.StepUntil(() => done == 2);
        Assert.Equal("two", File.ReadAllText(mgr.GetStorableDirectory() + "heroes.bundle"));
    }

    [Fact]
    public void A_download_without_the_bundle_folder_creates_nothing_and_fails_on_a_later_frame()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        var folder = mgr.GetStorableDirectory();
        // The folder has to be gone before the download starts, because the test is about a
        // missing target folder.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("bundle"));
        string? failure = null;
        bool stored = false;
        mgr.Download(server.Url("/b/heroes.bundle"), () => stored = true, e => failure = e);
        // Download must not call the failure callback before it returns; the caller hears of it
        // only while later frames are stepped.
        Assert.Null(failure);
        f.World.StepUntil(() => failure is not null);
        // The message names the folder by its full path without the trailing separator, so the
        // expected text is brought into that form first.
        Assert.Contains(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), failure);
        Assert.Equal((false, false), (stored, Directory.Exists(folder)));
    }

    [Fact]
    public void A_404_stores_nothing_and_calls_neither_callback()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        GameUtils.SafeClearDir(mgr.GetStorableDirectory());
        using var server = new LoopbackHttpServer(404, Encoding.UTF8.GetBytes("no"));
        int calls = 0;
        // Both callbacks raise the same counter, so a 0 at the end rules out either of them.
        mgr.Download(server.Url("/b/x.bundle"), () => calls++, _ => calls++);
        // With no callback to wait for, the "No Exception" log line is the sign that the exchange
        // is over. The extra step after it gives a late callback the chance to show up.
        f.World.StepUntil(() => f.Count(LogLevel.Info, "No Exception") > 0);
        f.Step();
        Assert.Equal((0, 0), (calls, mgr.GetCurrentFiles().Length));
    }

    [Fact]
    public void A_refused_connection_reaches_on_failed_and_stores_nothing()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        GameUtils.SafeClearDir(mgr.GetStorableDirectory());
        string? failure = null;
        // Success writes into the same variable, so the wait ends whichever callback runs. The
        // assertion then rejects "success" and also an empty failure message.
        mgr.Download($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/b/x.bundle", () => failure = "success", e => failure = e);
        f.World.StepUntil(() => failure is not null);
        Assert.Equal((false, 0), (failure is "success" or "", mgr.GetCurrentFiles().Length));
    }

    [Fact]
    public void Current_files_lists_only_the_files_of_the_folder()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        var dir = mgr.GetStorableDirectory();
        GameUtils.SafeWriteAllText(dir + "a.bundle", "a");
        // This file lies one level deeper and must be missing from the result, which shows that
        // the listing does not descend into subfolders.
        GameUtils.SafeWriteAllText(dir + "sub/b.bundle", "b");
        Assert.Equal([Path.Combine(Path.GetFullPath(dir), "a.bundle")], mgr.GetCurrentFiles().Select(Path.GetFullPath));
    }

    [Fact]
    public void Exists_uses_the_path_as_given()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        GameUtils.SafeWriteAllText(mgr.GetStorableDirectory() + "here.bundle", "x");
        // The bare name is not looked up in the bundle folder: the same file is found by its full
        // path and not by "here.bundle".
        Assert.Equal((true, false), (mgr.Exists(mgr.GetStorableDirectory() + "here.bundle"), mgr.Exists("here.bundle")));
    }

    [Fact]
    public async Task Delete_file_of_a_missing_file_logs_nothing()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        await mgr.DeleteFileLater(mgr.GetStorableDirectory() + "none.bundle");
        Assert.Equal(0, f.Count(LogLevel.Error, "Delete File"));
    }

    [Fact]
    public async Task Delete_file_removes_the_file()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        var path = mgr.GetStorableDirectory() + "gone.bundle";
        GameUtils.SafeWriteAllText(path, "x");
        await mgr.DeleteFileLater(path);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Clear_cache_removes_the_folder_and_logs_nothing(bool folderExists)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot().assetBundleMgr!;
        if (folderExists)
        {
            GameUtils.SafeWriteAllText(mgr.GetStorableDirectory() + "a.bundle", "a");
        }

        await mgr.ClearCacheLater();
        // The folder itself must be gone, not just emptied, and a folder that was never filled
        // must not cause an error entry either.
        Assert.Equal((false, 0), (Directory.Exists(mgr.GetStorableDirectory()), f.Count(LogLevel.Error, "Clear ")));
    }
}
