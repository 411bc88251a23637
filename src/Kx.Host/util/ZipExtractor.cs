using System.IO.Compression;

namespace Kx.Host;

/// <summary>
/// Unpacks a ZIP archive into a folder. Result codes: <see cref="Success"/> (1); <see cref="NotAnArchive"/> (−1)
/// when the file is not a readable ZIP; <see cref="EntryOutsideFolder"/> (−2) when an entry is absolute or would
/// land outside the folder through ".." — the whole archive is then refused before anything is written;
/// <see cref="WriteFailed"/> (−3) when the archive cannot be opened or an entry cannot be written.
/// </summary>
public static class ZipExtractor
{
    public const int Success = 1;
    public const int NotAnArchive = -1;
    public const int EntryOutsideFolder = -2;
    public const int WriteFailed = -3;

    public static int Extract(string zipPath, string exportPath)
    {
        try
        {
            using var archive = ZipFile.OpenRead(zipPath);
            var root = Path.GetFullPath(exportPath);
            var rootPrefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            var targets = new List<(ZipArchiveEntry Entry, string Path)>(archive.Entries.Count);
            foreach (var entry in archive.Entries)
            {
                var target = TargetOf(entry.FullName, root, rootPrefix);
                if (target is null)
                {
                    return EntryOutsideFolder;
                }

                targets.Add((entry, target));
            }
            foreach (var (entry, target) in targets)
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) { Directory.CreateDirectory(target); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: true);
            }
            return Success;
        }
        catch (InvalidDataException) { return NotAnArchive; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return WriteFailed; }
    }

    /// <summary>The full path an entry lands on, or null when it would leave the folder.</summary>
    private static string? TargetOf(string entryName, string root, string rootPrefix)
    {
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(rootPrefix, StringComparison.Ordinal) ? full : null;
    }
}
