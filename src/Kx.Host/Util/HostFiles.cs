using Kx.Engine;
using Kx.Engine.Platform;

namespace Kx.Host.Util;

/// <summary>
/// Where the host keeps files of its own: in the persistent folder, beside (never inside) the scripts' private folder
/// <c>app_pFiles</c>, so no script folder reaches them (see <see cref="ScriptFileAccess"/>). The services' folders and
/// the advertising id lay inside the private folder in earlier versions; the first use moves them out, once, keeping
/// every byte (a move across file systems copies, then deletes the old copy only once the new one is complete).
/// </summary>
internal static class HostFiles
{
    /// <summary>The folder of the services' data (their databases, queues and ids), one folder per service below it.</summary>
    public const string ServicesFolder = "services";

    private static readonly Lock Gate = new();

    /// <summary>The folder of the service <paramref name="area"/>, moved out of the private folder first when only the
    /// old one exists.</summary>
    public static string ServiceFolder(string area)
    {
        var persistent = World.Current.App.PersistentDataPath;
        var services = Path.Combine(persistent, ServicesFolder);
        try { PrivateFolder.Ensure(services); } // owner-only, as each service's folder is
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // the move below says why
        return MovedOnce(Path.Combine(GameUtils.PrivateFolderIn(persistent), ServicesFolder, area), Path.Combine(services, area));
    }

    /// <summary>A file of the host's in the persistent folder, moved there first from the private folder when only the
    /// old one exists.</summary>
    public static string File(string name)
    {
        var persistent = World.Current.App.PersistentDataPath;
        return MovedOnce(Path.Combine(GameUtils.PrivateFolderIn(persistent), name), Path.Combine(persistent, name));
    }

    /// <summary>
    /// <paramref name="newPath"/>, after moving a file or folder found only at <paramref name="oldPath"/> there. When
    /// the move fails the old place is answered (nothing is lost; the next start tries again) and a warning says why.
    /// </summary>
    internal static string MovedOnce(string oldPath, string newPath)
    {
        lock (Gate)
        {
            bool oldFolder = Directory.Exists(oldPath);
            if (Exists(newPath) || !(oldFolder || System.IO.File.Exists(oldPath)))
            {
                return newPath;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(newPath))!);
                if (oldFolder)
                {
                    MoveFolder(oldPath, newPath);
                }
                else
                {
                    System.IO.File.Move(oldPath, newPath);
                }

                Log.Info("Moved " + oldPath + " to " + newPath + ", out of the scripts' folder.");
                return newPath;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another process may have moved it in the meantime.
                if (Exists(newPath) && !Exists(oldPath))
                {
                    return newPath;
                }

                Log.Warning("Could not move " + oldPath + " to " + newPath + " (" + ex.Message + "); it stays where it is for now.");
                return oldPath;
            }
        }
    }

    private static bool Exists(string path) => Directory.Exists(path) || System.IO.File.Exists(path);

    // A rename when both are on one file system; else a copy beside the target, renamed into place once complete,
    // and only then the old folder deleted.
    private static void MoveFolder(string oldPath, string newPath)
    {
        try
        {
            Directory.Move(oldPath, newPath);
            return;
        }
        catch (IOException) when (Directory.Exists(oldPath) && !Exists(newPath))
        {
            // Across file systems: copy below.
        }

        var temp = newPath + ".moving";
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }

        CopyTree(oldPath, temp);
        Directory.Move(temp, newPath);
        Directory.Delete(oldPath, recursive: true);
    }

    private static void CopyTree(string from, string to)
    {
        var created = Directory.CreateDirectory(to);
        if (!OperatingSystem.IsWindows())
        {
            created.UnixFileMode = new DirectoryInfo(from).UnixFileMode;
        }

        foreach (var entry in Directory.GetFileSystemEntries(from))
        {
            var target = Path.Combine(to, Path.GetFileName(entry));
            var info = new FileInfo(entry);
            if (info.LinkTarget is { } link)
            {
                // A link is copied as a link, never followed.
                System.IO.File.CreateSymbolicLink(target, link);
            }
            else if (Directory.Exists(entry))
            {
                CopyTree(entry, target);
            }
            else
            {
                System.IO.File.Copy(entry, target);
            }
        }
    }
}
