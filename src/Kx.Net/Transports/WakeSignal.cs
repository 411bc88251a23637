using System.Threading.Tasks.Sources;

namespace Kx.Net.Transports;

/// <summary>
/// A reusable wake-up for one waiting loop: <see cref="Set"/> from any thread wakes the one pending
/// <see cref="WaitAsync"/> (its continuation runs on the thread pool), or makes the next one return at once.
/// Allocates nothing after construction.
/// </summary>
internal sealed class WakeSignal : IValueTaskSource
{
    private readonly Lock gate = new();
    private ManualResetValueTaskSourceCore<bool> core = new() { RunContinuationsAsynchronously = true };
    private bool signalled;
    private bool waiting;

    /// <summary>Completes when <see cref="Set"/> is called; at once when it was called since the last wait. One waiter.</summary>
    public ValueTask WaitAsync()
    {
        lock (gate)
        {
            if (signalled)
            {
                signalled = false;
                return ValueTask.CompletedTask;
            }
            core.Reset();
            waiting = true;
            return new ValueTask(this, core.Version);
        }
    }

    public void Set()
    {
        lock (gate)
        {
            if (waiting)
            {
                waiting = false;
                core.SetResult(true);
            }
            else
            {
                signalled = true;
            }
        }
    }

    void IValueTaskSource.GetResult(short token) => core.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => core.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        core.OnCompleted(continuation, state, token, flags);
}
