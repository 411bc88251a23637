namespace Kx.Engine.Platform;

/// <summary>
/// Application-level facts: folders, focus and pause state, background running. The persistent data folder is
/// the option given at start (<see cref="WorldOptions.PersistentDataPath"/>, the --data-dir option), else the
/// environment variable <see cref="WorldOptions.DataDirVariable"/> names, else $XDG_DATA_HOME/NAME when XDG_DATA_HOME
/// is an absolute path, else ~/.local/share/NAME (NAME = <see cref="WorldOptions.AppName"/>);
/// <see cref="EnsurePersistentFolder"/> creates it. The data folder is the DataPath option, else the working folder's
/// "Data".
/// </summary>
public sealed class AppState
{
    internal AppState(WorldOptions o)
    {
        PersistentDataPath = ResolvePersistentPath(o);
        DataPath = Path.GetFullPath(o.DataPath ?? Path.Combine(Environment.CurrentDirectory, "Data"));
        RunInBackground = o.RunInBackground;
        foreach (var (key, value) in o.Settings ?? new Dictionary<string, string>())
        {
            settings[key] = value;
        }
    }

    /// <summary>Absolute folder for files that must survive restarts (preferences, logs, downloads).</summary>
    public string PersistentDataPath { get; }
    /// <summary>
    /// Absolute folder of the desktop store (its signing key and its transactions): <see cref="BesidePersistent"/>
    /// "store". It is outside the persistent folder and the content, the folders scripts reach, as a phone's store keeps
    /// its data outside the app's. Not created here.
    /// </summary>
    [NotForScripts] // the store's folder is none of the scripts' business
    public string StoreDataPath => StoreDataPathFor(PersistentDataPath);

    /// <summary>The store's folder for the persistent folder <paramref name="persistentPath"/> (see <see cref="StoreDataPath"/>).</summary>
    [NotForScripts]
    public static string StoreDataPathFor(string persistentPath) => BesidePersistent(persistentPath, "store");

    /// <summary>
    /// A folder for <paramref name="use"/> beside the persistent folder <paramref name="persistentPath"/> (never inside it):
    /// "USE-NAME" in its parent, where NAME is the persistent folder's name, e.g. ~/.local/share/store-kxhost beside
    /// ~/.local/share/kxhost. The name does not begin with the persistent folder's, so a test of the path's prefix does not
    /// take it for a folder inside.
    /// </summary>
    [NotForScripts]
    public static string BesidePersistent(string persistentPath, string use)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(use);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentPath));
        var parent = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        return parent is null || name.Length == 0
            ? Path.Combine(full, ".." + use) // the persistent folder is a file system's root: nothing is beside it
            : Path.Combine(parent, use + "-" + name);
    }

    /// <summary>Absolute folder of the application's own data (tools read beside it).</summary>
    public string DataPath { get; }
    public bool RunInBackground { get; set; }

    private readonly Dictionary<string, string> settings = new(StringComparer.Ordinal);

    /// <summary>
    /// Launch settings handed to the scripts by the application (e.g. "gameServer" = "127.0.0.1:7001" for the
    /// embedded demo server, or values given with --set key=value). Not persisted.
    /// </summary>
    public string GetSetting(string key, string defaultValue = "") =>
        settings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetSetting(string key, string value) => settings[key] = value;

    public bool HasSetting(string key) => settings.ContainsKey(key);
    public bool IsPaused { get; internal set; }
    public bool IsFocused { get; internal set; } = true;
    public string Platform => OperatingSystem.IsWindows() ? "WindowsDesktop" : OperatingSystem.IsMacOS() ? "OSXDesktop" : "LinuxDesktop";
    public string Version => typeof(AppState).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The persistent folder <paramref name="options"/> lead to, by the rules above, as an absolute path.</summary>
    public static string ResolvePersistentPath(WorldOptions options) => ResolvePersistentPath(options.PersistentDataPath,
        options.DataDirVariable, options.AppName, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The persistent folder by the rules above, as an absolute path.</summary>
    internal static string ResolvePersistentPath(string? option, string? variable, string appName,
        Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        var env = variable is null ? null : environment(variable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return Path.GetFullPath(env);
        }
        // The XDG base-directory rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            xdg = Path.Combine(home, ".local", "share");
        }

        return Path.GetFullPath(Path.Combine(xdg, appName));
    }

    /// <summary>Creates the persistent folder if needed and returns it.</summary>
    public string EnsurePersistentFolder()
    {
        Directory.CreateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }
}
