namespace Kx.Testing;

/// <summary>
/// The tests' one temporary folder: a fresh folder under the system's temporary folder, named PREFIX-UNIQUE, deleted with
/// everything in it on dispose. UNIQUE is 32 letters (a random GUID's hex digits mapped to a-p), so the path holds no
/// digits that code under test might read from it (the sound converter takes a path's first run of digits as a hero id).
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "kx-test") : this(prefix, System.IO.Path.GetTempPath())
    {
    }

    /// <summary>The folder in <paramref name="parent"/> instead (another file system's temporary folder, say).</summary>
    public TempFolder(string prefix, string parent)
    {
        var unique = string.Concat(Guid.NewGuid().ToString("N").Select(c => (char)('a' + Convert.ToInt32(c.ToString(), 16))));
        Path = System.IO.Path.Combine(parent, prefix + "-" + unique);
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder ("/" separated).</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file below the folder, creating its folders; returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a binary file below the folder, creating its folders; returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Read(string relative) => File.ReadAllText(this[relative]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a process under test: the system cleans its temporary folder.
        }
        catch (UnauthorizedAccessException)
        {
            // A folder a test made read-only on purpose.
        }
    }
}
