namespace Kx.Net.Transports;

/// <summary>
/// A connection's dedicated receiver thread (background): started at most once, however often <see cref="Start"/>
/// is called, and waited for by <see cref="Join"/> from any other thread.
/// </summary>
internal sealed class ReceiverThread
{
    private readonly Thread thread;
    private int started;

    public ReceiverThread(ThreadStart body, string name)
    {
        thread = new Thread(body) { IsBackground = true, Name = name };
    }

    /// <summary>Starts the thread unless it was started before.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            thread.Start();
        }
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for the thread to end; returns at once on the thread itself or when it
    /// never ran.</summary>
    public void Join(int timeoutMs)
    {
        if (thread.IsAlive && Thread.CurrentThread != thread)
        {
            thread.Join(timeoutMs);
        }
    }
}
