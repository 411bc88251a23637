using System.Text;
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Util;

/// <summary>
/// Helpers shared by host code and scripts: whole-file "safe" operations that log a failure through
/// <see cref="XDebug.LogError(object?)"/> (test mode only; failed writes, copies and deletes are logged as errors in
/// any mode, see <see cref="XDebug.LogFailure"/>) and answer false or null, path helpers, the private
/// folder, fire-and-forget HTTP routines run on the root manager, templates and device facts. Writes replace the
/// target atomically (see <see cref="AtomicFile"/>). Main thread for the HTTP helpers; the file helpers are
/// plain file-system calls.
/// <para>Called by a script, every file helper first checks each path against the script's folders (see
/// <see cref="ScriptFileAccess"/>: links and ".." resolved, the resolved path is the one used); a path outside them
/// is a Lua error naming the helper and the path, and nothing is touched. Host code is not limited.</para>
/// </summary>
public static partial class GameUtils
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool SafeWriteAllBytes(string outFile, byte[] bytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        outFile = ScriptFileAccess.Check("GameUtils.SafeWriteAllBytes", outFile, write: true);
        try
        {
            // Missing bytes are refused as missing text is: nothing is written, the old file stays.
            ArgumentNullException.ThrowIfNull(bytes);
            WriteReplacing(outFile, bytes);
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    public static bool SafeWriteAllText(string outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        outFile = ScriptFileAccess.Check("GameUtils.SafeWriteAllText", outFile, write: true);
        try
        {
            WriteReplacing(outFile, Utf8.GetBytes(text));
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeWriteAllText failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    /// <summary>As <see cref="SafeWriteAllBytes(string, byte[])"/> for bytes the host holds in a buffer of its own.</summary>
    internal static bool SafeWriteBytes(string outFile, ReadOnlySpan<byte> bytes)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        outFile = ScriptFileAccess.Check("GameUtils.SafeWriteAllBytes", outFile, write: true);
        try
        {
            WriteReplacing(outFile, bytes);
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, ex.Message));
            return false;
        }
    }

    private static void WriteReplacing(string outFile, ReadOnlySpan<byte> bytes)
    {
        CreateFolderFor(outFile);
        if (File.Exists(outFile))
        {
            File.SetAttributes(outFile, FileAttributes.Normal);
        }

        AtomicFile.WriteAllBytes(outFile, bytes);
    }

    public static byte[]? SafeReadAllBytes(string inFile)
    {
        if (string.IsNullOrEmpty(inFile))
        {
            return null;
        }

        inFile = ScriptFileAccess.Check("GameUtils.SafeReadAllBytes", inFile, write: false);
        try
        {
            if (!File.Exists(inFile))
            {
                return null;
            }

            NormalAttributesForReading(inFile);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception ex)
        {
            XDebug.LogError(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    public static string[]? SafeReadAllLines(string inFile)
    {
        if (string.IsNullOrEmpty(inFile))
        {
            return null;
        }

        inFile = ScriptFileAccess.Check("GameUtils.SafeReadAllLines", inFile, write: false);
        try
        {
            if (!File.Exists(inFile))
            {
                return null;
            }

            NormalAttributesForReading(inFile);
            return File.ReadAllLines(inFile);
        }
        catch (Exception ex)
        {
            XDebug.LogError(string.Format("SafeReadAllLines failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    public static string? SafeReadAllText(string inFile)
    {
        if (string.IsNullOrEmpty(inFile))
        {
            return null;
        }

        inFile = ScriptFileAccess.Check("GameUtils.SafeReadAllText", inFile, write: false);
        try
        {
            if (!File.Exists(inFile))
            {
                return null;
            }

            NormalAttributesForReading(inFile);
            return File.ReadAllText(inFile);
        }
        catch (Exception ex)
        {
            XDebug.LogError(string.Format("SafeReadAllText failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    /// <summary>Empties the folder (creating it when missing); an empty path touches nothing and answers true.</summary>
    public static bool SafeClearDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        folderPath = ScriptFileAccess.Check("GameUtils.SafeClearDir", folderPath, write: true, tree: true);
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteTree(folderPath);
            }

            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message));
            return false;
        }
    }

    /// <summary>Deletes the folder tree; true also when there was nothing to delete.</summary>
    public static bool SafeDeleteDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        folderPath = ScriptFileAccess.Check("GameUtils.SafeDeleteDir", folderPath, write: true, tree: true);
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteTree(folderPath);
            }

            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message));
            return false;
        }
    }

    /// <summary>Deletes the file (read-only or not); true also when there was nothing to delete.</summary>
    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return true;
        }

        filePath = ScriptFileAccess.Check("GameUtils.SafeDeleteFile", filePath, write: true);
        try
        {
            if (File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message));
            return false;
        }
    }

    /// <summary>Copies over an existing (even read-only) target; the target is replaced in one step, never left half-copied.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile))
        {
            return false;
        }

        // Both ends are checked before either is touched.
        fromFile = ScriptFileAccess.Check("GameUtils.SafeCopyFile", fromFile, write: false);
        if (!string.IsNullOrEmpty(toFile))
        {
            toFile = ScriptFileAccess.Check("GameUtils.SafeCopyFile", toFile, write: true);
        }

        try
        {
            if (!File.Exists(fromFile))
            {
                return false;
            }

            CreateFolderFor(toFile);
            if (File.Exists(toFile))
            {
                File.SetAttributes(toFile, FileAttributes.Normal);
            }

            AtomicFile.Copy(fromFile, toFile);
            return true;
        }
        catch (Exception ex)
        {
            XDebug.LogFailure(string.Format("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile,
                ex.Message));
            return false;
        }
    }

    /// <summary>Creates the folder that is to hold <paramref name="filePath"/>, with its parents. Failures propagate.</summary>
    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        CreateFolderFor(ScriptFileAccess.Check("GameUtils.CheckFileAndCreateDirWhenNeeded", filePath, write: true));
    }

    private static void CreateFolderFor(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>
    /// Deletes a folder tree, read-only files included; a symbolic link (the folder itself or one inside) is removed,
    /// never followed. Failures propagate.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (!string.IsNullOrEmpty(dirPath))
        {
            DeleteTree(ScriptFileAccess.Check("GameUtils.DeleteDirectory", dirPath, write: true, tree: true));
        }
    }

    private static void DeleteTree(string dirPath)
    {
        if (!Directory.Exists(dirPath))
        {
            return;
        }
        // A link to a folder is removed itself; the folder it points to is never entered.
        if (new DirectoryInfo(dirPath).LinkTarget is not null)
        {
            File.Delete(Path.TrimEndingDirectorySeparator(dirPath));
            return;
        }

        var files = Directory.GetFiles(dirPath);
        var folders = Directory.GetDirectories(dirPath);
        foreach (var file in files)
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var folder in folders)
        {
            DeleteTree(folder);
        }

        Directory.Delete(dirPath, recursive: false);
    }

    // Reading never needs the attributes changed; a script reading the built-in content must not change them there.
    private static void NormalAttributesForReading(string inFile)
    {
        if (!ScriptFileAccess.FromScript)
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
        }
    }

    /// <summary>The absolute form of the path with every backslash turned into "/".</summary>
    public static string FormatToSlashPath(string path) => Path.GetFullPath(path).Replace('\\', '/');

    /// <summary>The absolute form of the path with every "/" turned into a backslash.</summary>
    public static string FormatToSysFilePath(string path) => Path.GetFullPath(path).Replace('/', '\\');
}
