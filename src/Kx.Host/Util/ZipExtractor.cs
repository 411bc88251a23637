using System.IO.Compression;

namespace Kx.Host.Util;

/// <summary>
/// Unpacks a ZIP archive into a folder. Result codes: <see cref="Success"/> (1); <see cref="NotAnArchive"/> (−1)
/// when the file is not a readable ZIP; <see cref="EntryOutsideFolder"/> (−2) when an entry's name is refused — absolute,
/// leaving the folder through "..", holding a NUL, or leading through a symbolic link (a link already in the folder
/// must not carry a write outside it); <see cref="WriteFailed"/> (−3) when the archive cannot be opened or an entry
/// cannot be written; <see cref="LimitExceeded"/> (−4) when the archive is beyond <see cref="MaxTotalBytes"/>,
/// <see cref="MaxEntries"/> or <see cref="MaxRatio"/>. Names and declared sizes are checked for the whole archive
/// before anything is written; the bytes actually unpacked are counted against the same limits while writing.
/// Safe to run on a worker thread.
/// </summary>
public static class ZipExtractor
{
    public const int Success = 1;
    public const int NotAnArchive = -1;
    public const int EntryOutsideFolder = -2;
    public const int WriteFailed = -3;
    public const int LimitExceeded = -4;

    /// <summary>Bytes all entries may unpack to together, at most; 1 GiB.</summary>
    public static long MaxTotalBytes { get; set; } = 1L << 30;

    /// <summary>Entries an archive may hold, at most; 20,000.</summary>
    public static int MaxEntries { get; set; } = 20_000;

    /// <summary>How many times its compressed size one entry, or the archive as a whole, may unpack to; 200.</summary>
    public static double MaxRatio { get; set; } = 200;

    // Entries this small are exempt from the ratio check: a short run of zeros compresses far beyond any ratio.
    private const long RatioExemptBytes = 1 << 20;

    public static int Extract(string zipPath, string exportPath) => Extract(zipPath, exportPath, MaxTotalBytes, MaxEntries, MaxRatio);

    /// <summary>As <see cref="Extract(string, string)"/> with the given limits instead of the settings.</summary>
    internal static int Extract(string zipPath, string exportPath, long maxTotalBytes, int maxEntries, double maxRatio)
    {
        try
        {
            using var archive = ZipFile.OpenRead(zipPath);
            var root = Path.GetFullPath(exportPath);
            var rootPrefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            var entries = archive.Entries;
            if (entries.Count > maxEntries)
            {
                return LimitExceeded;
            }
            var targets = new List<(ZipArchiveEntry Entry, string Path)>(entries.Count);
            long declared = 0;
            long compressed = 0;
            foreach (var entry in entries)
            {
                var target = TargetOf(entry.FullName, root, rootPrefix);
                if (target is null)
                {
                    return EntryOutsideFolder;
                }
                declared += entry.Length;
                compressed += entry.CompressedLength;
                if (declared > maxTotalBytes || BeyondRatio(entry.Length, entry.CompressedLength, maxRatio))
                {
                    return LimitExceeded;
                }
                targets.Add((entry, target));
            }
            if (BeyondRatio(declared, compressed, maxRatio))
            {
                return LimitExceeded;
            }
            var budget = maxTotalBytes;
            foreach (var (entry, target) in targets)
            {
                if (LeadsThroughLink(root, target))
                {
                    return EntryOutsideFolder;
                }
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (!WriteEntry(entry, target, ref budget))
                {
                    return LimitExceeded;
                }
            }
            return Success;
        }
        catch (InvalidDataException) { return NotAnArchive; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return WriteFailed; }
    }

    private static bool BeyondRatio(long length, long compressedLength, double maxRatio) =>
        length > RatioExemptBytes && length > maxRatio * Math.Max(compressedLength, 1);

    // Copies the entry, stopping as soon as it unpacks to more than it declared or than the budget left (a header
    // may lie about the size); the partial file is removed then.
    private static bool WriteEntry(ZipArchiveEntry entry, string target, ref long budget)
    {
        var allowed = Math.Min(budget, entry.Length);
        long written = 0;
        using (var source = entry.Open())
        using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var buffer = new byte[81920];
            int count;
            while ((count = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += count;
                if (written > allowed)
                {
                    break;
                }
                file.Write(buffer, 0, count);
            }
        }
        if (written > allowed)
        {
            File.Delete(target);
            return false;
        }
        budget -= written;
        return true;
    }

    /// <summary>The full path an entry lands on, or null when it would leave the folder or its name is unusable.</summary>
    private static string? TargetOf(string entryName, string root, string rootPrefix)
    {
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.Contains('\0', StringComparison.Ordinal) || name.StartsWith('/') || Path.IsPathRooted(name)
            || (name.Length > 1 && name[1] == ':'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(rootPrefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>True when a folder on the way from the export folder to the target, or the target itself, is a symbolic link.</summary>
    private static bool LeadsThroughLink(string root, string target)
    {
        var relative = Path.GetRelativePath(root, target);
        var path = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            // A link to a file or a folder, or a dangling one (writing would create its target wherever it points).
            if (new FileInfo(path).LinkTarget is not null)
            {
                return true;
            }
        }
        return false;
    }
}
