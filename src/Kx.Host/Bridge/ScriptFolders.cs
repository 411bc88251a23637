namespace Kx.Host.Bridge;

/// <summary>
/// The only folders a script's <c>io</c> and <c>os</c> file functions may touch: <see cref="ReadWrite"/> (the
/// persistent folder) and <see cref="ReadOnly"/> (the built-in content). Relative paths are taken from the first
/// read-write folder. Links are followed before the check, so a link inside cannot lead outside.
/// </summary>
public sealed class ScriptFolders
{
    private readonly string[] readWrite;
    private readonly string[] readOnly;

    public ScriptFolders(IEnumerable<string> readWrite, IEnumerable<string> readOnly)
    {
        this.readWrite = [.. readWrite.Select(Real)];
        this.readOnly = [.. readOnly.Select(Real)];
    }

    public IReadOnlyList<string> ReadWrite => readWrite;
    public IReadOnlyList<string> ReadOnly => readOnly;

    /// <summary>The full path scripts may open for <paramref name="write"/>, or null with the reason.</summary>
    public string? Check(string path, bool write, out string? reason)
    {
        reason = null;
        try
        {
            if (path.Contains('\0'))
            {
                reason = "path holds a NUL character";
                return null;
            }

            var baseDir = readWrite.Length > 0 ? readWrite[0] : Environment.CurrentDirectory;
            var full = Real(Path.IsPathRooted(path) ? path : Path.Combine(baseDir, path));
            if (readWrite.Any(r => Inside(full, r)) || (!write && readOnly.Any(r => Inside(full, r))))
            {
                return full;
            }

            reason = write && readOnly.Any(r => Inside(full, r))
                ? $"'{path}' is in the built-in content, which scripts may only read"
                : $"'{path}' is outside the folders scripts may use";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"'{path}': {ex.Message}";
            return null;
        }
    }

    private static bool Inside(string full, string root) =>
        full == root
        || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar,
            StringComparison.Ordinal);

    /// <summary>The absolute path with every existing link along it followed.</summary>
    private static string Real(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                next = Real(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next);
            }

            current = next;
        }

        return Path.GetFullPath(current);
    }
}
