namespace Kx.Engine.Platform;

/// <summary>
/// Folders that hold secrets (a signing key, a service's database): readable by the owner only, and filled once from the
/// place an earlier version kept the same files.
/// </summary>
public static class PrivateFolder
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="folder"/> (and missing parents) with mode 0700, or takes an existing one's rights for
    /// the group and others away; returns its full path.</summary>
    public static string Ensure(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return full;
        }

        if (!Directory.Exists(full))
        {
            Directory.CreateDirectory(full, OwnerOnlyFolder);
        }

        var mode = File.GetUnixFileMode(full);
        if ((mode & ~OwnerOnlyFolder) != 0)
        {
            Log.Warning($"The private folder {full} was open to others ({mode}); now owner-only.");
            File.SetUnixFileMode(full, OwnerOnlyFolder);
        }

        return full;
    }

    /// <summary>Gives an existing file mode 0600 if it allowed more; nothing on Windows or for a missing file.</summary>
    public static void KeepOwnerOnly(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file))
        {
            return;
        }

        if ((File.GetUnixFileMode(file) & ~OwnerOnlyFile) != 0)
        {
            File.SetUnixFileMode(file, OwnerOnlyFile);
        }
    }

    /// <summary>
    /// Moves each of <paramref name="fileNames"/>, in the order given, from <paramref name="formerFolder"/> into
    /// <paramref name="folder"/> when it is in the former folder and not yet in the new one; a file present in both stays
    /// where it is. Each move is one rename (a copy and delete across file systems), so a move cut short by a crash is
    /// finished by the next call: give a database's -wal and -shm files before the database. The former folder is removed
    /// once empty. Returns the names moved.
    /// </summary>
    public static IReadOnlyList<string> MoveOnce(string formerFolder, string folder, IEnumerable<string> fileNames)
    {
        var moved = new List<string>();
        if (!Directory.Exists(formerFolder))
        {
            return moved;
        }

        foreach (var name in fileNames)
        {
            var from = Path.Combine(formerFolder, name);
            var to = Path.Combine(folder, name);
            if (File.Exists(from) && !File.Exists(to))
            {
                File.Move(from, to, overwrite: false);
                moved.Add(name);
            }
        }

        try
        {
            if (!Directory.EnumerateFileSystemEntries(formerFolder).Any())
            {
                Directory.Delete(formerFolder);
            }
        }
        catch (IOException)
        {
            // something was put there meanwhile: the folder stays
        }

        return moved;
    }
}
