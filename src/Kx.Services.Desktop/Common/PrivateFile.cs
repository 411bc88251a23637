using Kx.Engine.Platform;

namespace Kx.Services.Desktop.Common;

/// <summary>Whole-file reads and atomic, owner-only writes of the services' state files.</summary>
internal static class PrivateFile
{
    /// <summary>
    /// The id kept in <paramref name="path"/> (a GUID in any of its forms, as written); made and kept when there is none. A
    /// file that holds no GUID is set aside (<see cref="DamagedFile"/>) and a new id replaces it; one that cannot be written
    /// leaves the new id for this run only, said in the log.
    /// </summary>
    /// <param name="path">The id's file.</param>
    /// <param name="what">What the id is, as the start of a sentence ("Attribution: the installation id").</param>
    /// <param name="replacement">What a new id means, as the end of a sentence.</param>
    public static string Id(string path, string what, string replacement)
    {
        var stored = DamagedFile.Read(path, what, bytes =>
        {
            var text = DamagedFile.Utf8Text(bytes).Trim();
            return Guid.TryParse(text, out _) ? text : null;
        }, replacement);
        if (stored is not null)
        {
            return stored;
        }

        var made = Guid.NewGuid().ToString("D");
        if (File.Exists(path))
        {
            return made; // an unreadable file that could not be set aside (said) is not overwritten: the id lasts this run
        }

        try
        {
            Write(path, made);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} {path} could not be written ({ex.Message}); the new id lasts for this run only.");
        }

        return made;
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old or the new file whole.</summary>
    public static void Write(string path, string text)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
