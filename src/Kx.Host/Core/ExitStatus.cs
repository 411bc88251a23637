using Kx.Engine;

namespace Kx.Host.Core;

/// <summary>
/// The exit status a script asked for with <c>os.exit(code)</c>, kept on the world it quits: the application ends
/// with it once the quit steps have run (0 when no script asked).
/// </summary>
public static class ExitStatus
{
    private sealed record Requested(int Code);

    /// <summary>Records <paramref name="code"/> (the last request wins); <paramref name="world"/> quits after this frame.</summary>
    public static void Request(World world, int code)
    {
        world.Set(new Requested(code));
        world.Quit();
    }

    /// <summary>The status asked for on <paramref name="world"/>, or null.</summary>
    public static int? Of(World world) => world.Get<Requested>()?.Code;
}
