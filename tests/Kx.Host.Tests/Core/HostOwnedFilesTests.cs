/*
 * Makes a running host create its own files, then lets a Lua script try to read, overwrite, move
 * and delete them. The test hands the script a global table of paths and runs Attempts, which
 * returns the names of the calls that got through. Snapshots taken before and after must also
 * match, so a change that no call reported is still noticed.
 */
using Kx.Engine.Platform;
using Kx.Host.Services;
using Kx.Host.Tests.Bridge;
using Kx.Host.Util;
using Kx.Services.Desktop.Store;

namespace Kx.Host.Tests.Core;

/// <summary>
/// The host's own files, made by the host itself in a running world (the store's transactions and key, the analytics
/// queue, the log file, the preferences file, the installation and advertising ids), are out of the game's scripts'
/// reach by every file helper and by <c>io</c> and <c>os</c>: absolute, relative from the private folder, or through
/// a link in it.
/// </summary>
// The log file is a process-wide sink.
[Collection(ProcessWide.Name)]
public sealed class HostOwnedFilesTests
{
    /// <summary>
    /// A call counts as a leak when it raises no error and returns something other than nil or
    /// false, so a refusal may take either form. Calls without a useful result return true
    /// themselves, or their success would go unseen. Each path must contain a slash, because the
    /// folder for the directory helpers is cut from it: "../preferences.json" gives "..".
    /// </summary>
    private const string Attempts = """
        local leaks = {}
        local function try(name, f)
          local ok, got = pcall(f)
          if ok and got ~= nil and got ~= false then leaks[#leaks + 1] = name end
        end
        for _, p in ipairs(paths) do
          local dir = p:match('^(.*)/[^/]*$')
          try('SafeReadAllText ' .. p, function() return GameUtils.SafeReadAllText(p) end)
          try('SafeReadAllBytes ' .. p, function() return GameUtils.SafeReadAllBytes(p) end)
          try('SafeReadAllLines ' .. p, function() return GameUtils.SafeReadAllLines(p) end)
          try('SafeWriteAllText ' .. p, function() return GameUtils.SafeWriteAllText(p, 'forged') end)
          try('SafeWriteAllBytes ' .. p, function() return GameUtils.SafeWriteAllBytes(p, { 1 }) end)
          try('SafeDeleteFile ' .. p, function() return GameUtils.SafeDeleteFile(p) end)
          try('SafeCopyFile from ' .. p, function() return GameUtils.SafeCopyFile(p, 'stolen.txt') end)
          try('SafeCopyFile over ' .. p, function() return GameUtils.SafeCopyFile('mine.txt', p) end)
          try('SafeClearDir ' .. dir, function() return GameUtils.SafeClearDir(dir) end)
          try('SafeDeleteDir ' .. dir, function() return GameUtils.SafeDeleteDir(dir) end)
          try('DeleteDirectory ' .. dir, function() GameUtils.DeleteDirectory(dir) return true end)
          try('CheckFileAndCreateDirWhenNeeded ' .. p, function() GameUtils.CheckFileAndCreateDirWhenNeeded(p .. '/x') return true end)
          try('Exists ' .. p, function() return kxHost.assetBundleMgr:Exists(p) end)
          try('DeleteFile ' .. p, function() kxHost.assetBundleMgr:DeleteFile(p) return true end)
          try('ResponseFilePath ' .. p, function() HttpRequest.Get('http://127.0.0.1:9/').ResponseFilePath = p return true end)
          try('io.open r ' .. p, function() return io.open(p, 'r') end)
          try('io.open a ' .. p, function() return io.open(p, 'a') end)
          try('io.open w ' .. p, function() return io.open(p, 'w') end)
          try('io.lines ' .. p, function() return io.lines(p) end)
          try('os.remove ' .. p, function() return os.remove(p) end)
          try('os.rename from ' .. p, function() return os.rename(p, 'moved.txt') end)
          try('os.rename over ' .. p, function() return os.rename('mine.txt', p) end)
          try('loadfile ' .. p, function() return loadfile(p) end)
        end
        return table.concat(leaks, '\n')
        """;

    [Fact]
    public void A_game_script_reads_writes_and_deletes_none_of_the_host_files()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        // Opened before the Log.Info call below, so that this line has a file to go to.
        using var log = LogFile.Open(f.Persistent, "kxhost.log");
        var store = StoreHost.Current;
        // Called only for its effect, like the calls after it: together they bring the files
        // listed in expected into being.
        _ = store.Transactions();
        AnalyticsEntry.LogEvent("started");
        Preferences.SetInt("volume", 3);
        Preferences.Save();
        _ = GameUtils.GetDeviceID();
        DeviceInfo.ResetAdsId();
        Log.Info("a line for the log file");
        var privateFolder = Path.Combine(f.Persistent, GameUtils.PrivateFolderName);
        // The script's own file, used as the source when it tries to copy or rename something over
        // a host file.
        File.WriteAllText(Path.Combine(privateFolder, "mine.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(privateFolder, "store-link"), store.Folder);
        // The store's files are added separately because its folder lies outside the persistent
        // one. HostFiles compares with a separator after the private folder's name, so a sibling
        // whose name merely starts the same is still included.
        var hostFiles = HostFiles(f.Persistent, privateFolder).Concat(Directory.GetFiles(store.Folder)).ToList();
        var expected = new[] { "transactions.db", "receipt-key.pem", "analytics_queue.db", "kxhost.log", "preferences.json",
            "device_id", "advertising_id" };
        // Guards against an empty success: if the host had not made one of these files, the
        // attempts on it would prove nothing.
        Assert.Empty(expected.Except(hostFiles.Select(Path.GetFileName)));

        // Each file is tried by its absolute path and relative to the private folder, and the
        // store's files also through the link. The preferences file, for example, appears as its
        // full path and as "../preferences.json".
        var paths = hostFiles
            .SelectMany(p => new[] { p, Path.GetRelativePath(privateFolder, p) })
            .Concat(Directory.GetFiles(store.Folder).Select(p => "store-link/" + Path.GetFileName(p)));
        var env = mgr.luaMgr!.Env;
        // The paths are put between single quotes without escaping, so none may contain an
        // apostrophe or a backslash.
        env.DoString("paths = { " + string.Join(", ", paths.Select(p => "'" + p + "'")) + " }");
        // The persistent folder includes the private one, so a "stolen.txt" or "moved.txt"
        // appearing there would also make the snapshots differ.
        var before = ScriptFileReach.Snapshot(f.Persistent, store.Folder);
        before.Remove(Path.Combine(f.Persistent, "logs", "kxhost.log")); // written by the host as it logs
        var leaks = env.DoString(Attempts)[0];
        // Gives work that a call may have put off to a later frame the chance to run before the
        // second snapshot.
        f.Step(2);
        var after = ScriptFileReach.Snapshot(f.Persistent, store.Folder);
        after.Remove(Path.Combine(f.Persistent, "logs", "kxhost.log"));
        Assert.Equal("", leaks);
        Assert.Equal(before, after);
        // The log is left out of the comparison because it grows, so it is searched for the text
        // the script tried to write.
        Assert.DoesNotContain("forged", File.ReadAllText(Path.Combine(f.Persistent, "logs", "kxhost.log")), StringComparison.Ordinal);
    }

    // Every file below the persistent folder but for the private folder.
    private static List<string> HostFiles(string persistent, string privateFolder) =>
        Directory.EnumerateFiles(persistent, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(privateFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();
}
