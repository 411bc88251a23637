using System.Runtime.InteropServices;
using Kx.Engine;

namespace Kx.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run as a window close does: the world is asked to quit, so the frame loop
/// ends, every behaviour gets its quit step and the preferences are written, instead of the process dying where it
/// stands. A second signal while the quit steps run is left to the default handling (the process ends at once).
/// </summary>
internal sealed class QuitOnSignals : IDisposable
{
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private int received;

    public QuitOnSignals(World world)
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Quit(world, context));
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Quit(world, context));
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    private void Quit(World world, PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }
        context.Cancel = true;
        Log.Info("Signal " + context.Signal + " received: quitting as when the window closes.");
        world.Quit();
    }
}
