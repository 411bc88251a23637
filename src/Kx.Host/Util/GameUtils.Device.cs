using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.Util;

public static partial class GameUtils
{
    /// <summary>Folder name of the private folder inside the persistent data folder (as on the phone).</summary>
    public const string PrivateFolderName = "app_pFiles";

    private const string DeviceIdFile = "device_id";
    private const int BytesPerMegabyte = 1024 * 1024;

    /// <summary>
    /// The application's private folder, "app_pFiles" in the persistent data folder, without a trailing separator;
    /// created when missing, readable by the owner only. If it cannot be created, a warning names the failure and
    /// the persistent data folder itself is answered (which scripts cannot use: their folder stays "app_pFiles").
    /// </summary>
    public static string PrivateFolder()
    {
        var persistent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(World.Current.App.PersistentDataPath));
        try
        {
            return EnsurePrivateFolder(persistent);
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
            return persistent;
        }
    }

    /// <summary>Where the private folder of the persistent folder <paramref name="persistent"/> is, made or not.</summary>
    internal static string PrivateFolderIn(string persistent) =>
        Path.Combine(Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistent)), PrivateFolderName);

    /// <summary>Creates the private folder (owner only) when missing and returns it; failures propagate.</summary>
    internal static string EnsurePrivateFolder(string persistent)
    {
        var folder = PrivateFolderIn(persistent);
        if (Directory.Exists(folder))
        {
            return folder;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return folder;
    }

    /// <summary>Creates an instance of the template at the resource path (".json" may be left off) and returns its root.</summary>
    public static SceneObject Instantiate(string path) => SceneTemplate.Load(path).Instantiate();

    /// <summary>Sets the tint colour of the slot named <paramref name="slot"/> of <paramref name="skeleton"/> (the
    /// runtime names slots within their skeleton); animated colour keys still override it; an unknown slot changes nothing.</summary>
    public static void SetSlotColor(SkeletonAnimator skeleton, string slot, Color color) => skeleton.SetSlotColor(slot, color);

    /// <summary>A stable identifier of this installation: a GUID made once and kept in the persistent data folder.</summary>
    public static string GetDeviceID()
    {
        // The host's own file, out of every script's folders, read and made here for the script that asks.
        using var host = ScriptFileAccess.AsHost();
        var path = Path.Combine(World.Current.App.EnsurePersistentFolder(), DeviceIdFile);
        var stored = SafeReadAllText(path)?.Trim();
        if (Guid.TryParse(stored, out var id))
        {
            return id.ToString("D");
        }

        var made = Guid.NewGuid().ToString("D");
        SafeWriteAllText(path, made);
        return made;
    }

    /// <summary>Free megabytes on the file system of the private folder (the desktop has one storage; the flag is ignored).</summary>
    public static int CheckAvailableSpace(bool isExternalStorage) => Megabytes(DriveOfPrivateFolder()?.AvailableFreeSpace);

    /// <summary>Total megabytes of the file system of the private folder.</summary>
    public static int CheckTotalSpace(bool isExternalStorage) => Megabytes(DriveOfPrivateFolder()?.TotalSize);

    /// <summary>Used megabytes of the file system of the private folder.</summary>
    public static int CheckBusySpace(bool isExternalStorage)
    {
        var drive = DriveOfPrivateFolder();
        return drive is null ? 0 : Megabytes(drive.TotalSize - drive.TotalFreeSpace);
    }

    private static int Megabytes(long? bytes) => bytes is { } b ? (int)Math.Min(int.MaxValue, b / BytesPerMegabyte) : 0;

    /// <summary>The mounted file system holding the private folder (longest matching mount point), or null.</summary>
    private static DriveInfo? DriveOfPrivateFolder()
    {
        var folder = PrivateFolder() + Path.DirectorySeparatorChar;
        DriveInfo? best = null;
        foreach (var drive in DriveInfo.GetDrives())
        {
            try
            {
                if (!drive.IsReady)
                {
                    continue;
                }

                var root = drive.RootDirectory.FullName;
                if (!Path.EndsInDirectorySeparator(root))
                {
                    root += Path.DirectorySeparatorChar;
                }

                if (folder.StartsWith(root, StringComparison.Ordinal) && (best is null || root.Length > best.RootDirectory.FullName.Length))
                {
                    best = drive;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // an unreadable mount is not ours
        }
        return best;
    }
}
