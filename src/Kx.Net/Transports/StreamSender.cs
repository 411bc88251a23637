using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kx.Net.Transports;

/// <summary>
/// The outgoing half of a TCP connection. A send from any thread is copied, whole and in call order, into one queue
/// under a short spin gate. The queue is written to the socket by one writer at a time, taking everything queued at
/// once (the queue and the buffer being written swap), so a burst of small sends leaves in few writes:
/// <list type="bullet">
/// <item>the caller's own thread, once its burst has queued <see cref="InlineBytes"/>, and at <see cref="Flush"/> (the
/// main thread, as a delivery pass starts and ends): the bytes are still in its cache, and handing them to another
/// core costs it more (its next writes to those lines wait for the other core: ~23 ns per 38-byte frame) than the
/// system call (~13 ns per frame of a 42 KB write);</item>
/// <item>otherwise a dedicated sender thread, a backstop: woken by the first send into an empty queue, it sleeps
/// <see cref="BackstopMilliseconds"/> ms and writes whatever no flush has taken by then, so a send made at any time
/// leaves within about a millisecond even when no flush follows.</item>
/// </list>
/// No thread spins waiting: the sender thread blocks (for the backstop's time while sends keep coming, then until the
/// next send), and a send wakes it (a system call) only when it sleeps for good, so a steady stream costs the sender
/// thread one short wake-up per millisecond and the callers none. Spinning (the previous sender watched the queue for
/// 50 µs after each write) burnt a core that, on a machine whose cores are shared, the peer or the game needed.
/// Writes are asynchronous, so no caller ever waits for the peer: while one is under way later sends queue behind it,
/// and its completion takes them. Bytes queued before <see cref="Start"/> leave once it is called. A failed write
/// drops the queue, and later sends are ignored: send failures are silent, the receiver
/// notices a broken connection. A send that would leave more than the bound unwritten (a peer that stopped reading)
/// stops the sender the same way and reports the overflow to the connection, which closes. Allocates nothing per
/// send once its two buffers have grown to the largest burst.
/// </summary>
internal sealed class StreamSender
{
    // A caller whose burst has queued this much writes it itself, from bytes still in its cache. Lower (4 KiB) made too
    // many writes; higher (32 and 64 KiB) left the peer idle longer, with no gain.
    private const int InlineBytes = 16 * 1024;
    // How long a send may wait for a flush before the sender thread writes it.
    private const int BackstopMilliseconds = 1;
    private const int InitialBufferSize = 4096;
    // Doorbell values, each overriding the ones before it: nothing to do, bytes queued (wait for a flush first), write
    // at once, stop.
    private const int Idle = 0;
    private const int Work = 1;
    private const int Now = 2;
    private const int Stopping = 3;

    private readonly string threadName;
    private readonly long maxUnsent;
    private readonly Action<long>? overflowed;
    // Set to wake the sender thread; no spinning before it blocks.
    private readonly ManualResetEventSlim wakeup = new(false, 0);
    private readonly ManualResetEventSlim drained = new(true);
    private readonly SocketAsyncEventArgs writeArgs = new();

    // Under the gate (1 while held): the queue, and what the writers and the callers tell each other.
    private int gate;
    private byte[] queuedBytes = new byte[InitialBufferSize];
    private int queuedCount;
    // The write under way (one at a time): its buffer, length and progress; only its writer touches them.
    private byte[] writingBytes = new byte[InitialBufferSize];
    private int writingCount;
    private int writtenCount;
    private bool writing;
    // The sender thread sleeps on wakeup until the next send: that caller sets it once.
    private bool asleep;
    // Sends into an empty queue so far: the sender thread stays on its backstop's timer while this moves.
    private int bursts;
    private bool stopped;
    private bool drainRequested;
    // Set by FinishThenClose: no more sends; the sender thread writes what is left, then runs the close.
    private bool finishing;
    private bool handedOver;
    private Action? finish;
    private Socket? socket;
    private Thread? thread;

    // Rung by the first send into an empty queue, by Start and by Stop; on a cache line of its own that the callers
    // write once per burst, not once per send.
    private Doorbell doorbell;

    /// <summary>
    /// A sender whose thread is named <paramref name="threadName"/>. At most <paramref name="maxUnsent"/> bytes may be
    /// queued or being written: a send past it stops the sender and calls <paramref name="overflowed"/>, on the
    /// sending thread, with the bytes it would have left unwritten.
    /// </summary>
    public StreamSender(string threadName, long maxUnsent = long.MaxValue, Action<long>? overflowed = null)
    {
        this.threadName = threadName;
        this.maxUnsent = maxUnsent;
        this.overflowed = overflowed;
        writeArgs.Completed += (_, _) => OnWritten();
    }

    /// <summary>
    /// Copies <c>data[0 .. count − 1]</c> to the end of the queue. With <paramref name="flushFollows"/> the caller
    /// calls <see cref="Flush"/> shortly, so neither it nor the sender thread writes before then. Nothing once
    /// stopped. Any thread.
    /// </summary>
    public void Enqueue(byte[] data, int count, bool flushFollows)
    {
        var release = false;
        var writeHere = false;
        long overflow = 0;
        EnterGate();
        try
        {
            if (stopped || finishing)
            {
                return;
            }
            var position = queuedCount;
            var unsent = (long)position + count + (writing ? writingCount - writtenCount : 0);
            if (unsent > maxUnsent)
            {
                overflow = unsent;
                stopped = true;
                queuedCount = 0;
                RingUnderGate(Stopping);
                release = WakeUnderGate();
                return;
            }
            if (queuedBytes.Length - position < count)
            {
                Array.Resize(ref queuedBytes, Math.Max(queuedBytes.Length * 2, position + count));
            }
            Buffer.BlockCopy(data, 0, queuedBytes, position, count);
            Volatile.Write(ref queuedCount, position + count);
            if (flushFollows)
            {
                return;
            }
            if (position + count >= InlineBytes && !writing && socket is not null)
            {
                writeHere = TakeUnderGate();
            }
            else if (position == 0)
            {
                bursts++;
                RingUnderGate(Work);
                release = WakeUnderGate();
            }
        }
        finally
        {
            ExitGate();
            if (release)
            {
                wakeup.Set();
            }
            if (overflow > 0)
            {
                overflowed?.Invoke(overflow);
            }
        }
        if (writeHere)
        {
            Pump();
        }
    }

    /// <summary>Writes what is queued now, from this thread, unless a write is under way. Cheap when nothing is queued.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref queuedCount) == 0)
        {
            return;
        }
        bool writeHere;
        EnterGate();
        try
        {
            writeHere = !writing && socket is not null && TakeUnderGate();
        }
        finally
        {
            ExitGate();
        }
        if (writeHere)
        {
            Pump();
        }
    }

    /// <summary>Starts the sender thread on the connected <paramref name="connected"/>; what is queued leaves first. Once.</summary>
    public void Start(Socket connected)
    {
        EnterGate();
        try
        {
            if (stopped || socket is not null)
            {
                return;
            }
            socket = connected;
            // What was queued before the connection was up goes at once.
            if (queuedCount > 0)
            {
                RingUnderGate(Now);
            }
        }
        finally
        {
            ExitGate();
        }
        var started = new Thread(Run) { IsBackground = true, Name = threadName };
        started.Start();
        Volatile.Write(ref thread, started);
    }

    /// <summary>
    /// Waits, up to <paramref name="timeoutMilliseconds"/>, until everything queued so far has been written to the
    /// socket (at once when the sender never started, has stopped or has nothing left).
    /// </summary>
    public void Drain(int timeoutMilliseconds)
    {
        EnterGate();
        try
        {
            if (socket is null || stopped || (queuedCount == 0 && !writing))
            {
                return;
            }
            drainRequested = true;
            drained.Reset();
        }
        finally
        {
            ExitGate();
        }
        Flush();
        drained.Wait(timeoutMilliseconds);
    }

    /// <summary>
    /// Hands what is queued to the sender thread and returns at once: the thread goes on writing it for up to
    /// <paramref name="timeoutMilliseconds"/> (until all of it is written, the peer fails, or the time is up), then
    /// stops and runs <paramref name="close"/> with the milliseconds left of that time, or 0 when not everything could
    /// be written (the rest is dropped). Later sends are ignored. Without a sender thread (never started, already
    /// stopped) <paramref name="close"/> runs here and now; after the first call, later ones do nothing.
    /// </summary>
    public void FinishThenClose(int timeoutMilliseconds, Action<int> close)
    {
        bool release = false;
        bool here;
        EnterGate();
        try
        {
            if (finishing)
            {
                return;
            }
            finishing = true;
            here = socket is null || stopped;
            if (!here)
            {
                finish = () => Finish(timeoutMilliseconds, close);
                handedOver = true;
                RingUnderGate(Now);
                // Wakes it asleep, and cuts a backstop's wait short.
                WakeUnderGate();
                release = true;
            }
        }
        finally
        {
            ExitGate();
        }
        if (release)
        {
            wakeup.Set();
        }
        if (here)
        {
            close(timeoutMilliseconds);
        }
    }

    // The sender thread's last work: what is queued, within the time; then the close.
    private void Finish(int timeoutMilliseconds, Action<int> close)
    {
        long started = Stopwatch.GetTimestamp();
        var all = false;
        try
        {
            Drain(timeoutMilliseconds);
            EnterGate();
            all = !stopped && queuedCount == 0 && !writing;
            ExitGate();
            Stop();
        }
        finally
        {
            var spent = (int)Math.Min(timeoutMilliseconds, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            close(all ? timeoutMilliseconds - spent : 0);
        }
    }

    /// <summary>Stops the sender thread; a write under way ends on its own, later sends are ignored, the queue dropped.</summary>
    public void Stop()
    {
        bool release;
        EnterGate();
        try
        {
            stopped = true;
            queuedCount = 0;
            RingUnderGate(Stopping);
            // Also cuts a backstop's wait short.
            release = WakeUnderGate() || socket is not null;
        }
        finally
        {
            ExitGate();
        }
        if (release)
        {
            wakeup.Set();
        }
    }

    /// <summary>Stops, and frees the write's arguments unless a write still holds them; nothing once
    /// <see cref="FinishThenClose"/> has handed the rest to the sender thread (it ends on its own).</summary>
    public void Dispose()
    {
        EnterGate();
        var owned = handedOver;
        ExitGate();
        if (owned)
        {
            return;
        }
        Stop();
        EnterGate();
        var idle = !writing;
        ExitGate();
        if (idle)
        {
            writeArgs.Dispose();
        }
    }

    /// <summary>Waits, up to <paramref name="timeoutMilliseconds"/>, for a stopped sender thread to end.</summary>
    public void Join(int timeoutMilliseconds)
    {
        var current = Volatile.Read(ref thread);
        if (current is not null && current != Thread.CurrentThread)
        {
            current.Join(timeoutMilliseconds);
        }
    }

    // The gate is held for a copy or a swap only: spinning beats sleeping for it.
    private void EnterGate()
    {
        if (Interlocked.CompareExchange(ref gate, 1, 0) != 0)
        {
            EnterContended();
        }
    }

    private void EnterContended()
    {
        var spinner = new SpinWait();
        do
        {
            // Yields to a holder that lost its core, but never sleeps a whole millisecond for a gate held for nanoseconds.
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        while (Volatile.Read(ref gate) != 0 || Interlocked.CompareExchange(ref gate, 1, 0) != 0);
    }

    private void ExitGate() => Volatile.Write(ref gate, 0);

    private void RingUnderGate(int value)
    {
        if (doorbell.Value < value)
        {
            Volatile.Write(ref doorbell.Value, value);
        }
    }

    // True when the sender slept and the caller must release it (after leaving the gate).
    private bool WakeUnderGate()
    {
        if (!asleep)
        {
            return false;
        }
        asleep = false;
        return true;
    }

    // Makes the whole queue the write under way, this thread its writer; false when nothing is queued.
    private bool TakeUnderGate()
    {
        var count = queuedCount;
        if (count == 0)
        {
            return false;
        }
        (writingBytes, queuedBytes) = (queuedBytes, writingBytes);
        writingCount = count;
        writtenCount = 0;
        queuedCount = 0;
        writing = true;
        if (doorbell.Value is Work or Now)
        {
            Volatile.Write(ref doorbell.Value, Idle);
        }
        return true;
    }

    // The writer's loop: issues writes until one is pending (its completion goes on) or nothing is left.
    private void Pump()
    {
        while (true)
        {
            bool pending;
            try
            {
                writeArgs.SetBuffer(writingBytes, writtenCount, writingCount - writtenCount);
                pending = socket!.SendAsync(writeArgs);
            }
            catch (Exception)
            {
                Abandon();
                return;
            }
            if (pending || !Written())
            {
                return;
            }
        }
    }

    private void OnWritten()
    {
        if (Written())
        {
            Pump();
        }
    }

    // Accounts for a finished write; true when more must go (its rest, or what queued meanwhile).
    private bool Written()
    {
        if (writeArgs.SocketError != SocketError.Success || writeArgs.BytesTransferred <= 0)
        {
            Abandon();
            return false;
        }
        bool done;
        EnterGate();
        try
        {
            writtenCount += writeArgs.BytesTransferred;
            if (writtenCount < writingCount)
            {
                return true;
            }
            if (!stopped && TakeUnderGate())
            {
                return true;
            }
            writing = false;
            done = drainRequested;
        }
        finally
        {
            ExitGate();
        }
        if (done)
        {
            drained.Set();
        }
        return false;
    }

    private void Abandon()
    {
        EnterGate();
        try
        {
            writing = false;
            stopped = true;
            queuedCount = 0;
            RingUnderGate(Stopping);
        }
        finally
        {
            ExitGate();
        }
        drained.Set();
    }

    private void Run()
    {
        try
        {
            while (AwaitWork())
            {
                if (Volatile.Read(ref finishing))
                {
                    RunFinish();
                    return;
                }
                bool writeHere;
                EnterGate();
                try
                {
                    // A writer under way takes the queue when it finishes.
                    writeHere = !stopped && !writing && TakeUnderGate();
                    if (!writeHere && doorbell.Value is Work or Now)
                    {
                        Volatile.Write(ref doorbell.Value, Idle);
                    }
                }
                finally
                {
                    ExitGate();
                }
                if (writeHere)
                {
                    Pump();
                }
            }
        }
        catch (Exception)
        {
            // A sender thread must never take the process down; a failure ends the sends, as a failed write does.
            Abandon();
        }
        // Stopped while the rest was being handed over: the close still runs.
        RunFinish();
    }

    private void RunFinish()
    {
        Action? last;
        EnterGate();
        last = finish;
        finish = null;
        ExitGate();
        try
        {
            last?.Invoke();
        }
        catch (Exception)
        {
            // The close swallows its own failures; nothing must escape the thread.
        }
    }

    // Returns true when bytes queued a backstop's time ago (or at Start) are still there, false once stopped. While
    // sends keep starting bursts the thread wakes once per backstop; once a whole backstop passed without one, it
    // sleeps until the next send wakes it. Never spins.
    private bool AwaitWork()
    {
        var seenBursts = Volatile.Read(ref bursts);
        while (true)
        {
            var rung = Volatile.Read(ref doorbell.Value);
            if (Volatile.Read(ref finishing))
            {
                // A hand-over comes first, whatever the doorbell says (its close must run).
                return true;
            }
            if (rung == Stopping)
            {
                return false;
            }
            if (rung == Now)
            {
                return true;
            }
            bool sleep;
            EnterGate();
            try
            {
                // Quiet for a whole backstop (no burst started, nothing waiting): sleep until the next send.
                sleep = doorbell.Value == Idle && bursts == seenBursts && !finishing;
                asleep = sleep;
                seenBursts = bursts;
            }
            finally
            {
                ExitGate();
            }
            if (sleep)
            {
                wakeup.Wait();
                wakeup.Reset();
                seenBursts = Volatile.Read(ref bursts);
            }
            // The burst gets a backstop's time for its caller to flush it.
            if (wakeup.Wait(BackstopMilliseconds))
            {
                wakeup.Reset();
            }
            if (Volatile.Read(ref doorbell.Value) is Work or Now)
            {
                return true;
            }
        }
    }

    // One int with a cache line of padding either side.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Doorbell
    {
        [FieldOffset(64)]
        public int Value;
    }
}
