using Kx.Engine;

namespace Kx.Host;

/// <summary>
/// A request to start the game again in the same window: the running world ends after this frame with its quit
/// steps, and the application builds a fresh world and script state on the same backend (see the app's run loop).
/// </summary>
public static class Relaunch
{
    private static volatile bool requested;

    /// <summary>Asks for a relaunch and ends <paramref name="world"/>'s run after this frame.</summary>
    public static void Request(World world)
    {
        requested = true;
        Log.Info("relaunching the game");
        world.Quit();
    }

    /// <summary>True between <see cref="Request"/> and <see cref="Take"/>: the world now ending is followed by another.</summary>
    public static bool IsPending => requested;

    /// <summary>True once after <see cref="Request"/>; the app's loop reads it when a world's run ends.</summary>
    public static bool Take()
    {
        bool was = requested;
        requested = false;
        return was;
    }
}
