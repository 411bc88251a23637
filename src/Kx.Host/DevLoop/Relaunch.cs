using Kx.Engine;
using Kx.Engine.Platform;

namespace Kx.Host.DevLoop;

/// <summary>
/// A request to start the game again in the same window: the running world ends after this frame with its quit
/// steps, and the application builds a fresh world and script state on the same backend (see the app's run loop).
/// The request belongs to the world it ends; <see cref="IsPending"/> and <see cref="Take"/> read the running world's.
/// </summary>
public static class Relaunch
{
    private sealed class Requested;

    /// <summary>Asks for a relaunch and ends <paramref name="world"/>'s run after this frame.</summary>
    public static void Request(World world)
    {
        world.Set(new Requested());
        Log.Info("relaunching the game");
        world.Quit();
    }

    /// <summary>True between <see cref="Request"/> and <see cref="Take"/>: the world now ending is followed by another.</summary>
    public static bool IsPending => World.CurrentOrNull?.Get<Requested>() is not null;

    /// <summary>True once after <see cref="Request"/>; the app's loop reads it when a world's run ends.</summary>
    public static bool Take()
    {
        var world = World.CurrentOrNull;
        if (world?.Get<Requested>() is null)
        {
            return false;
        }

        world.Set<Requested>(null);
        return true;
    }
}
