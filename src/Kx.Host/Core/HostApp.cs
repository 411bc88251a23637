using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Host.Core;

/// <summary>Entry of the application: a world on the given backend with the host's first scene loaded.</summary>
public static class HostApp
{
    /// <summary>The first scene: the root object with <see cref="KxMgr"/>.</summary>
    public const string StartScene = "scenes/start.json";

    /// <summary>The application's name: its data folder under the XDG data folder and its log file (kxhost.log).</summary>
    public const string AppName = "kxhost";

    /// <summary>The environment variable that names the persistent data folder.</summary>
    public const string DataDirVariable = "KXHOST_DATA_DIR";

    /// <summary>The game's sorting layers in draw order; heroes draw between the background and their effects.</summary>
    public static readonly IReadOnlyList<string> SortingLayers = ["Background", "Default", "Hero", "Effect", "Foreground", "UI"];

    /// <summary>Gives <paramref name="options"/> the host's identity (name, data-folder variable, sorting layers).</summary>
    public static WorldOptions WithIdentity(WorldOptions options)
    {
        options.AppName = AppName;
        options.DataDirVariable = DataDirVariable;
        options.SortingLayers = SortingLayers;
        return options;
    }

    /// <summary>
    /// The persistent data folder, by the one rule of every command (game, tools, UI test replays): the --data-dir option
    /// (<paramref name="option"/>), else the folder $KXHOST_DATA_DIR names, else kxhost under the XDG data folder
    /// (~/.local/share/kxhost); an absolute path.
    /// </summary>
    public static string DataFolder(string? option) =>
        AppState.ResolvePersistentPath(WithIdentity(new WorldOptions { PersistentDataPath = option }));

    /// <summary>
    /// Registers the host's component types with scene files, creates the world and loads <see cref="StartScene"/>
    /// (the root manager is created at once; it starts, and runs the main script, in the first frame).
    /// The caller owns the world and disposes it.
    /// </summary>
    public static World CreateWorld(IBackend backend, WorldOptions options)
    {
        ComponentTypes.Register(typeof(KxMgr).Assembly);
        var world = new World(backend, WithIdentity(options));
        try { world.Scenes.Load(StartScene); }
        catch
        {
            world.Dispose();
            throw;
        }
        return world;
    }

    /// <summary>Creates the world and runs up to <paramref name="maxFrames"/> frames or until a quit; then disposes it.</summary>
    public static void Run(IBackend backend, WorldOptions options, int maxFrames = int.MaxValue)
    {
        using var world = CreateWorld(backend, options);
        world.Run(maxFrames);
    }
}
