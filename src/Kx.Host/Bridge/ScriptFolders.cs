using Kx.Engine.Platform;

namespace Kx.Host.Bridge;

/// <summary>
/// The only folders a script may touch, and the one rule for them, used by the sandbox's <c>io</c> and <c>os</c>
/// functions and, through <see cref="ScriptFileAccess"/>, by every file helper scripts can call: <see cref="ReadWrite"/>
/// (read and write) and <see cref="ReadOnly"/> (read only). Relative paths are taken from the first read-write folder.
/// Every link along a path (a dangling one included) and every ".." is resolved before the check, and the resolved path
/// is the one to use, so a link inside cannot lead outside. <see cref="HostOwned"/> folders are refused even where a root
/// holds them, unless the root itself lies inside the host folder (the private folder is carved out of the persistent
/// folder that way); and a folder tree that holds one is never deleted.
/// </summary>
public sealed class ScriptFolders : IScriptFileRoots
{
    private const int MaxLinks = 40;
    private readonly string[] readWrite;
    private readonly string[] readOnly;
    private readonly string[] hostOwned;

    public ScriptFolders(IEnumerable<string> readWrite, IEnumerable<string> readOnly, IEnumerable<string>? hostOwned = null)
    {
        this.readWrite = [.. readWrite.Select(Resolve)];
        this.readOnly = [.. readOnly.Select(Resolve)];
        this.hostOwned = [.. (hostOwned ?? []).Select(Resolve)];
    }

    public IReadOnlyList<string> ReadWrite => readWrite;
    public IReadOnlyList<string> ReadOnly => readOnly;
    public IReadOnlyList<string> HostOwned => hostOwned;

    /// <summary>The full path scripts may open for <paramref name="write"/>, or null with the reason.</summary>
    public string? Check(string path, bool write, out string? reason) => Check(path, write, tree: false, out reason);

    /// <inheritdoc/>
    public string? Check(string path, bool write, bool tree, out string? reason)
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
            var full = Resolve(Path.IsPathRooted(path) ? path : Path.Combine(baseDir, path));
            bool allowed = readWrite.Any(r => Allows(r, full)) || (!write && readOnly.Any(r => Allows(r, full)));
            if (allowed && !(tree && hostOwned.Any(h => Inside(h, full))))
            {
                return full;
            }

            bool inAnyRoot = readWrite.Any(r => Inside(full, r)) || readOnly.Any(r => Inside(full, r));
            reason = allowed
                ? $"'{path}' holds files of the host's own, which scripts may not delete"
                : inAnyRoot && hostOwned.Any(h => Inside(full, h))
                    ? $"'{path}' is the host's own, which scripts may not use"
                    : write && readOnly.Any(r => Inside(full, r))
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

    // A root lets a path through when it holds it and every host folder that holds the path holds the root too,
    // deeper than itself (the root was carved out of that host folder).
    private bool Allows(string root, string full)
    {
        if (!Inside(full, root))
        {
            return false;
        }

        foreach (var h in hostOwned)
        {
            if (Inside(full, h) && !(Inside(root, h) && root != h))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Inside(string full, string root) =>
        full == root
        || full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar,
            StringComparison.Ordinal);

    /// <summary>The absolute path with every link along it followed (also one whose target does not exist).</summary>
    internal static string Resolve(string path)
    {
        int links = 0;
        return Resolve(path, ref links);
    }

    private static string Resolve(string path, ref int links)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is not null)
            {
                if (++links > MaxLinks)
                {
                    throw new IOException($"more than {MaxLinks} links lead on from '{next}'");
                }

                next = Resolve(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
            }

            current = next;
        }

        return Path.GetFullPath(current);
    }
}
