using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kx.Engine.Platform;

/// <summary>
/// Player preferences kept in one JSON file, preferences.json, in a given folder: string, int and float values by
/// key (a key holds one type; setting another type replaces it). Thread-safe. Changes live in memory until
/// <see cref="Save"/> or <see cref="Dispose"/>; a save writes a temporary file beside the real one and moves it
/// over, so a crash leaves the old file or the new one, never half of one. A file that cannot be read is set aside
/// (<see cref="DamagedFile"/>: preferences.json.bad, or .bad.1, ... when that exists, with a warning) and the store starts
/// empty.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "preferences.json";

    private readonly Lock gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private PreferenceStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    /// <summary>Reads the preferences of <paramref name="folder"/> (none yet when the file is absent).</summary>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        return new PreferenceStore(folder);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool HasUnsavedChanges { get { lock (gate) { return dirty; } } }

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes unsaved changes (creating the folder if needed); does nothing when there are none.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return;
            }

            var data = new FileData();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case string s: data.Strings[key] = s; break;
                    case int i: data.Ints[key] = i; break;
                    case float f: data.Floats[key] = f; break;
                }
            }
            Directory.CreateDirectory(Folder);
            var temp = FilePath + ".tmp";
            // Preferences are the app's private store (they hold login tokens): readable by the owner only.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                if (File.Exists(temp))
                {
                    File.Delete(temp); // the create mode applies only to a new file
                }
            }

            try
            {
                using (var stream = OpenForWrite(temp, options))
                {
                    JsonSerializer.Serialize(stream, data, FileOptions);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                // A full disk leaves a partial file: the last good preferences stay, and no half-written copy lies beside them.
                TryDelete(temp);
                throw;
            }
            dirty = false;
        }
    }

    /// <summary>Opens the temporary file; tests replace it to write through a disk that fills up.</summary>
    internal Func<string, FileStreamOptions, FileStream> OpenForWrite { get; set; } = (path, options) => new FileStream(path, options);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {ex.Message}");
        }
    }

    /// <summary>Saves unsaved changes; throws like <see cref="Save"/> when the file cannot be written.</summary>
    public void Dispose() => Save();

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            values[key] = value;
            dirty = true;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var stream = File.OpenRead(FilePath);
            var data = JsonSerializer.Deserialize<FileData>(stream, FileOptions) ?? throw new JsonException("The file holds null.");
            // A section written as null is as corrupt as a missing brace: nothing of it can be trusted. (Read
            // without nullable checks, a null section would arrive here as null.)
            if (data.Strings is null || data.Ints is null || data.Floats is null)
            {
                throw new JsonException("A section (strings, ints or floats) is null.");
            }
            foreach (var (k, v) in data.Strings)
            {
                values[k] = v ?? throw new JsonException($"String preference '{k}' is null.");
            }

            foreach (var (k, v) in data.Ints)
            {
                values[k] = v;
            }

            foreach (var (k, v) in data.Floats)
            {
                values[k] = v;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            try
            {
                DamagedFile.SetAside(FilePath, "The preferences file", ex.Message, "the game starts with no preferences");
            }
            catch (Exception failed) when (failed is IOException or UnauthorizedAccessException)
            {
                // Said in the warning; the next save replaces the file.
            }
        }
    }

    /// <summary>The file's layout: one section per value type.</summary>
    private sealed class FileData
    {
        [JsonPropertyName("strings")] public Dictionary<string, string?> Strings { get; set; } = new();
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }
}
