namespace Kx.Engine;

/// <summary>
/// Application-level facts: folders, focus and pause state, background running. The persistent data folder is
/// the option given at start, else the environment variable KXHOST_DATA_DIR, else $XDG_DATA_HOME/kxhost
/// (~/.local/share/kxhost); it is created on first use.
/// </summary>
public sealed class AppState
{
    public const string DataDirVariable = "KXHOST_DATA_DIR";

    internal AppState(WorldOptions o)
    {
        PersistentDataPath = Path.GetFullPath(o.PersistentDataPath ?? DefaultPersistentPath());
        DataPath = Path.GetFullPath(o.DataPath ?? Path.Combine(Environment.CurrentDirectory, "Data"));
        RunInBackground = o.RunInBackground;
    }

    /// <summary>Absolute folder for files that must survive restarts (preferences, logs, downloads).</summary>
    public string PersistentDataPath { get; }
    /// <summary>Absolute folder of the application's own data (tools read beside it).</summary>
    public string DataPath { get; }
    public bool RunInBackground { get; set; }
    public bool IsPaused { get; internal set; }
    public bool IsFocused { get; internal set; } = true;
    public string Platform => OperatingSystem.IsWindows() ? "WindowsDesktop" : OperatingSystem.IsMacOS() ? "OSXDesktop" : "LinuxDesktop";
    public string Version => typeof(AppState).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    static string DefaultPersistentPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "kxhost");
    }

    /// <summary>Creates the persistent folder if needed and returns it.</summary>
    public string EnsurePersistentFolder()
    {
        Directory.CreateDirectory(PersistentDataPath);
        return PersistentDataPath;
    }
}
