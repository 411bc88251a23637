using Kx.Host.Bridge;

namespace Kx.Host.Content;

/// <summary>
/// The application's packaged, read-only data files (the built-in content folder) for the scripts: reads and lists
/// by path relative to the package. A path that leads outside it (an absolute path elsewhere, "..", a link out) is
/// refused with an error; nothing here writes. Scripts reach the one reader as <c>assetBundleMgr.PackagedFiles</c>.
/// </summary>
public sealed class PackagedFileReader
{
    private readonly string root;
    private readonly ScriptFolders folders;

    internal PackagedFileReader(string root)
    {
        this.root = Path.GetFullPath(root);
        folders = new ScriptFolders([], [this.root]);
    }

    /// <summary>Whether a packaged file exists at <paramref name="path"/> (false for a path outside the package).</summary>
    public bool Exists(string path) => Resolve(path, out _) is { } full && File.Exists(full);

    /// <summary>The file's text (UTF-8); null when there is no such file.</summary>
    public string? ReadText(string path)
    {
        var full = Inside(path);
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>The file's size in bytes; -1 when there is no such file.</summary>
    public long Length(string path)
    {
        var full = Inside(path);
        return File.Exists(full) ? new FileInfo(full).Length : -1;
    }

    /// <summary>
    /// The files directly in <paramref name="folder"/> ("" for the top), as package paths with "/", sorted; a link
    /// that leads outside the package is not listed.
    /// </summary>
    public string[] ListFiles(string folder)
    {
        var full = Inside(folder);
        if (!Directory.Exists(full))
        {
            return [];
        }

        var names = Directory.GetFiles(full).Where(f => Resolve(f, out _) is not null)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    private string Inside(string path) =>
        Resolve(path, out var reason) ?? throw new ArgumentException(reason ?? $"'{path}' is outside the packaged files");

    private string? Resolve(string path, out string? reason)
    {
        reason = null;
        if (path is null)
        {
            reason = "a packaged file path must be a string";
            return null;
        }

        var full = folders.Check(Path.IsPathRooted(path) ? path : Path.Combine(root, path), write: false, out reason);
        if (full is null && reason is not null)
        {
            reason = reason.Replace("outside the folders scripts may use", "outside the packaged files", StringComparison.Ordinal);
        }

        return full;
    }
}
