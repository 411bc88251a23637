namespace Kx.Engine.Platform;

/// <summary>Start-up settings of a world and its window.</summary>
public sealed class WorldOptions
{
    public string Title { get; set; } = "KxHost";
    /// <summary>Initial window (or headless screen) size in pixels.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Wait for the display's vertical sync (window backend only).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second the window backend aims for; 0 = uncapped.</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Folder for preferences, logs and downloads (the --data-dir option); null = the folder named by
    /// <see cref="DataDirVariable"/>, then <see cref="AppName"/> under the XDG data folder.</summary>
    public string? PersistentDataPath { get; set; }
    /// <summary>The application's name: its persistent folder under the XDG data folder, and its log file (NAME.log).</summary>
    public string AppName { get; set; } = "app";
    /// <summary>An environment variable naming the persistent folder, read when <see cref="PersistentDataPath"/> is not
    /// set; null reads none.</summary>
    public string? DataDirVariable { get; set; }
    /// <summary>The sorting layers in draw order (first drawn first); at least one. Renderers keep their layer by name; an
    /// unknown name sorts as "Default".</summary>
    public IReadOnlyList<string> SortingLayers { get; set; } = ["Background", "Default", "Effect", "Foreground", "UI"];
    /// <summary>The folder of the built-in resources; null = the process's (see <see cref="BuiltIn.Root"/>).</summary>
    public string? ContentRoot { get; set; }
    /// <summary>The application's data folder; null = the working folder's "Data" folder.</summary>
    public string? DataPath { get; set; }
    /// <summary>Keep running frames while the window is unfocused or minimised.</summary>
    public bool RunInBackground { get; set; } = true;
    /// <summary>Launch settings present from the world's creation on (before the first scene's components are made).</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; set; }
    /// <summary>Objects the application hands the world at creation, each kept as the world's part of its own type (see
    /// <see cref="World.Get{T}"/>; keyed by the object's GetType()) before anything else is made: the host's platform
    /// services, for one. The engine reads none of them. Empty by default.</summary>
    public IReadOnlyList<object> Parts { get; set; } = [];
}
