using System.Runtime.InteropServices;

namespace Kx.DemoServer;

/// <summary>
/// What ends a console run of the demo programs: Ctrl+C, a plain kill (SIGTERM) or <see cref="Set"/> (e.g. "quit" on
/// standard input). The signals are taken from the default handling so the program can close its servers first.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly ManualResetEventSlim stop = new();
    private readonly PosixSignalRegistration terminate;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
    }

    public void Set() => stop.Set();

    public void Wait() => stop.Wait();

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        terminate.Dispose();
        stop.Dispose();
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        stop.Set();
    }
}
