using System.Runtime.InteropServices;
using Kx.Engine;
using Kx.Engine.Platform;

namespace Kx.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run as a window close does: the world is asked to quit, so the frame loop
/// ends, every behaviour gets its quit step and the preferences are written, instead of the process dying where it
/// stands. Installed first thing at start, so a signal that comes while the world is still being built is kept and
/// ends the run as soon as the world runs; the world's quit then ends the process within <see cref="QuitDeadline.Grace"/>
/// whatever still runs. A second signal is left to the default handling (the process ends at once).
/// </summary>
internal sealed class QuitOnSignals : IDisposable
{
    private static readonly Lock Gate = new();
    private static QuitOnSignals? installed;

    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private World? world;
    private bool pending;
    private int received;

    private QuitOnSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Starts catching the two signals for the rest of the process (until the result is disposed).</summary>
    public static QuitOnSignals Install()
    {
        lock (Gate)
        {
            return installed ??= new QuitOnSignals();
        }
    }

    /// <summary>The world a signal quits from now on (a signal already received quits it at once); nothing when not installed.</summary>
    public static void Attach(World? target)
    {
        lock (Gate)
        {
            if (installed is not { } signals)
            {
                return;
            }
            signals.world = target;
            if (target is not null && signals.pending)
            {
                target.Quit();
            }
        }
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
        lock (Gate)
        {
            installed = null;
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }
        context.Cancel = true;
        Log.Info("Signal " + context.Signal + " received: quitting as when the window closes.");
        lock (Gate)
        {
            pending = true;
            world?.Quit();
        }
    }
}
