namespace Kx.Host.Util;

/// <summary>
/// Whole-file replacement that never leaves a half-written target: the data goes to a temporary file beside the
/// target (same folder, so the same file system), is flushed to disk, then moved over the target in one rename.
/// A crash before the rename leaves the old file as it was (and at most a stray ".tmp" file beside it); the first
/// write into a folder in each run removes such strays of this pattern that are older than <see cref="StaleAfter"/>.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Age after which a temporary file of ours can only be left over from a write that was killed.</summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    // Characters after the target's name: ".", 32 hex digits, ".tmp".
    private const int TemporaryTail = 1 + 32 + 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> CleanedFolders = new(StringComparer.Ordinal);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var temp = TempBeside(path);
        CleanStaleOnce(Path.GetDirectoryName(temp)!);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies <paramref name="from"/> over <paramref name="to"/> the same way.</summary>
    public static void Copy(string from, string to)
    {
        var temp = TempBeside(to);
        CleanStaleOnce(Path.GetDirectoryName(temp)!);
        try
        {
            File.Copy(from, temp);
            File.Move(temp, to, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes, in <paramref name="folder"/>, files named as <see cref="TempBeside"/> names them ("." + name + "." +
    /// 32 hex digits + ".tmp") last written more than <see cref="StaleAfter"/> ago. Returns how many went. Failures
    /// are ignored: cleaning is a courtesy, never a reason for a write to fail.
    /// </summary>
    internal static int CleanStale(string folder, DateTime nowUtc)
    {
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var name = Path.GetFileName(file);
                if (!IsOurTemporary(name) || nowUtc - File.GetLastWriteTimeUtc(file) < StaleAfter)
                {
                    continue;
                }
                File.Delete(file);
                removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another process may be cleaning too, or the folder is not ours to list.
        }
        return removed;
    }

    private static bool IsOurTemporary(string name)
    {
        // "." + target + "." + 32 hex digits + ".tmp"
        if (name.Length < 1 + 1 + TemporaryTail || name[0] != '.' || name[^TemporaryTail] != '.')
        {
            return false;
        }
        foreach (var c in name.AsSpan(name.Length - TemporaryTail + 1, 32))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }

    private static void CleanStaleOnce(string folder)
    {
        if (CleanedFolders.TryAdd(folder, true) && Directory.Exists(folder))
        {
            CleanStale(folder, DateTime.UtcNow);
        }
    }

    private static string TempBeside(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (IOException) { } // the original failure is the one worth reporting
        catch (UnauthorizedAccessException) { }
    }
}
