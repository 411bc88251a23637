namespace Kx.Host;

/// <summary>
/// Whole-file replacement that never leaves a half-written target: the data goes to a temporary file beside the
/// target (same folder, so the same file system), is flushed to disk, then moved over the target in one rename.
/// A crash before the rename leaves the old file as it was (and at most a stray ".tmp" file beside it).
/// </summary>
internal static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var temp = TempBeside(path);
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
