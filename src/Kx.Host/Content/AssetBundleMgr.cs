using System.Collections;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Content;

/// <summary>
/// Keeps downloaded content bundles in one folder, <see cref="GetStorableDirectory"/> (private folder +
/// "/bundles/"). A bundle is a file directly in that folder named after the last segment of its URL (a query
/// string included); there is no index. The manager never creates the folder: the caller does (e.g. with
/// <see cref="GameUtils.SafeClearDir"/>), and <see cref="ClearCache"/> removes it. Downloads run on the root
/// manager's routines; <see cref="DeleteFile"/> and <see cref="ClearCache"/> run on pool worker threads, unordered,
/// so callers must not overlap a clear with downloads. Called by a script, every path (the bundle folder included,
/// which may be a link) must lie in its folders (see <see cref="ScriptFileAccess"/>), checked before anything starts.
/// </summary>
public sealed class AssetBundleMgr
{
    private readonly KxMgr parent;
    private readonly string storableDirectory;

    public AssetBundleMgr(KxMgr parent)
    {
        this.parent = parent;
        storableDirectory = GameUtils.PrivateFolder() + "/bundles/";
        PackagedFiles = new PackagedFileReader(BuiltIn.Root);
    }

    /// <summary>The reader of the application's packaged read-only data files.</summary>
    public PackagedFileReader PackagedFiles { get; }

    /// <summary>The bundle folder; always ends with "/".</summary>
    public string GetStorableDirectory() => storableDirectory;

    /// <summary>
    /// Downloads <paramref name="url"/> into the bundle folder, replacing a file of the same name, then calls
    /// <paramref name="onSuccess"/>. <paramref name="onFailed"/> gets a transport failure's message, or says why the
    /// URL names no file of the folder (empty, "." or ".." last segment, a separator); nothing is written then.
    /// Returns at once: every outcome, a refusal included, is reported on a later frame, so a caller that retries
    /// from <paramref name="onFailed"/> never recurses. The body is streamed to the file (up to
    /// <see cref="GameUtils.MaxDownloadedFileBytes"/>), which is replaced only once the whole body arrived. Without the
    /// bundle folder nothing is created or stored and <paramref name="onFailed"/> names the missing folder.
    /// </summary>
    public void Download(string url, Action? onSuccess, Action<string>? onFailed)
    {
        var target = TargetPath(url, out var refusal);
        if (target is not null)
        {
            target = ScriptFileAccess.Check("AssetBundleMgr.Download", target, write: true);
        }

        parent.StartRoutine(target is null ? Refuse(refusal!, onFailed) : Store(url, target, onSuccess, onFailed));
    }

    private static IEnumerator Refuse(string refusal, Action<string>? onFailed)
    {
        yield return null;
        Log.Info(refusal);
        onFailed?.Invoke(refusal);
    }

    private static IEnumerator Store(string url, string target, Action? onSuccess, Action<string>? onFailed)
    {
        var request = HttpDownload.Create(url);
        request.ResponseFilePath = target;
        request.MaxResponseBytes = GameUtils.MaxDownloadedFileBytes;
        var download = HttpDownload.Run(request, _ => onSuccess?.Invoke(), onFailed);
        while (download.MoveNext())
        {
            yield return download.Current;
        }
    }

    /// <summary>Where the bundle of <paramref name="url"/> is stored, or null with the reason.</summary>
    internal string? TargetPath(string url, out string? refusal)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        refusal = null;
        if (name.Length == 0 || name == "." || name == ".." || name.Contains('\\') || name.Contains('\0'))
        {
            refusal = $"Bundle URL '{url}' does not end in a file name for the bundle folder.";
            return null;
        }
        var folder = Path.GetFullPath(storableDirectory);
        var target = Path.GetFullPath(storableDirectory + name);
        if (!string.Equals(Path.GetDirectoryName(target) + Path.DirectorySeparatorChar, folder, StringComparison.Ordinal))
        {
            refusal = $"Bundle URL '{url}' names a file outside the bundle folder.";
            return null;
        }
        return target;
    }

    /// <summary>Full paths of the files directly in the bundle folder; fails when the folder does not exist.</summary>
    public string[] GetCurrentFiles() =>
        Directory.GetFiles(ScriptFileAccess.Check("AssetBundleMgr.GetCurrentFiles", storableDirectory, write: false));

    /// <summary>Whether a file exists at <paramref name="name"/>, used as given (pass a full path).</summary>
    public bool Exists(string name) => File.Exists(ScriptFileAccess.Check("AssetBundleMgr.Exists", name, write: false));

    /// <summary>Deletes the file on a worker thread; a failure goes to the error log.</summary>
    public void DeleteFile(string path) => _ = DeleteFileLater(ScriptFileAccess.Check("AssetBundleMgr.DeleteFile", path, write: true));

    internal Task DeleteFileLater(string path) => Task.Run(() =>
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) { Log.Error(string.Format("Delete File {0}.Error:{1}", path, ex)); }
    });

    /// <summary>Deletes the bundle folder with everything in it on a worker thread (the desktop has no engine bundle cache to
    /// empty).</summary>
    public void ClearCache() =>
        _ = ClearCacheLater(ScriptFileAccess.Check("AssetBundleMgr.ClearCache", storableDirectory, write: true, tree: true));

    internal Task ClearCacheLater() => ClearCacheLater(storableDirectory);

    private Task ClearCacheLater(string folder) => Task.Run(() =>
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) { Log.Error(string.Format("Clear {0}.Error:{1}", folder, ex)); }
    });
}
