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
/// <item>otherwise a dedicated sender thread, woken by the first send into an empty queue, once the burst has stopped
/// growing the queue for <see cref="QuietMicroseconds"/> µs (at most <see cref="MaxSettleMicroseconds"/> µs): a send
/// made at any time leaves within microseconds even when no flush follows.</item>
/// </list>
/// Writes are asynchronous, so no caller ever waits for the peer: while one is under way later sends queue behind it,
/// and its completion takes them. After a write the sender thread watches for more for
/// <see cref="IdleSpinMicroseconds"/> µs, then sleeps. Bytes queued before <see cref="Start"/> leave once it is
/// called. A failed write drops the queue, and later sends are ignored: send failures are silent, the receiver
/// notices a broken connection. A send that would leave more than the bound unwritten (a peer that stopped reading)
/// stops the sender the same way and reports the overflow to the connection, which closes. Allocates nothing per
/// send once its two buffers have grown to the largest burst.
/// </summary>
internal sealed class StreamSender
{
    // A caller whose burst has queued this much writes it itself, from bytes still in its cache. Lower (4 KiB) made too
    // many writes; higher (32 and 64 KiB) left the peer idle longer, with no gain.
    private const int InlineBytes = 16 * 1024;
    private const int QuietMicroseconds = 4;
    private const int MaxSettleMicroseconds = 200;
    private const int IdleSpinMicroseconds = 50;
    private const int InitialBufferSize = 4096;
    // Doorbell values, each overriding the ones before it: nothing to do, bytes queued (settle first), write at once,
    // stop.
    private const int Idle = 0;
    private const int Work = 1;
    private const int Now = 2;
    private const int Stopping = 3;

    private static readonly long QuietTicks = Stopwatch.Frequency * QuietMicroseconds / 1_000_000;
    private static readonly long MaxSettleTicks = Stopwatch.Frequency * MaxSettleMicroseconds / 1_000_000;
    private static readonly long IdleSpinTicks = Stopwatch.Frequency * IdleSpinMicroseconds / 1_000_000;

    private readonly string threadName;
    private readonly long maxUnsent;
    private readonly Action<long>? overflowed;
    private readonly SemaphoreSlim wakeup = new(0);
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
    // The sender thread sleeps on wakeup: the next caller that needs it releases it once.
    private bool asleep;
    private bool stopped;
    private bool drainRequested;
    private Socket? socket;
    private Thread? thread;

    // Rung by the first send into an empty queue and by Flush; the sender polls it while it waits, so it sits on a
    // cache line of its own that the callers write once per burst, not once per send.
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
            if (stopped)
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
                RingUnderGate(Work);
                release = WakeUnderGate();
            }
        }
        finally
        {
            ExitGate();
            if (release)
            {
                wakeup.Release();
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
            release = WakeUnderGate();
        }
        finally
        {
            ExitGate();
        }
        if (release)
        {
            wakeup.Release();
        }
    }

    /// <summary>Stops, and frees the write's arguments unless a write still holds them.</summary>
    public void Dispose()
    {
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
                Settle();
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
    }

    // Returns true once the doorbell rings (spinning a while first, then asleep), false once stopped. Only the
    // doorbell's line is read while spinning.
    private bool AwaitWork()
    {
        var spinUntil = Stopwatch.GetTimestamp() + IdleSpinTicks;
        while (true)
        {
            var rung = Volatile.Read(ref doorbell.Value);
            if (rung != Idle)
            {
                return rung != Stopping;
            }
            if (Stopwatch.GetTimestamp() < spinUntil)
            {
                Thread.SpinWait(32);
                continue;
            }
            EnterGate();
            var sleep = doorbell.Value == Idle;
            asleep = sleep;
            ExitGate();
            if (sleep)
            {
                wakeup.Wait();
            }
            spinUntil = Stopwatch.GetTimestamp() + IdleSpinTicks;
        }
    }

    // Waits while the callers' burst is still growing the queue, reading its length only every QuietTicks so that
    // the callers' cache lines stay theirs; the doorbell (a line of its own) is watched all along.
    private void Settle()
    {
        var last = Volatile.Read(ref queuedCount);
        var start = Stopwatch.GetTimestamp();
        var next = start + QuietTicks;
        while (Volatile.Read(ref doorbell.Value) == Work)
        {
            var now = Stopwatch.GetTimestamp();
            if (now < next)
            {
                Thread.SpinWait(4);
                continue;
            }
            var count = Volatile.Read(ref queuedCount);
            if (count == 0 || count == last || now - start >= MaxSettleTicks)
            {
                return;
            }
            last = count;
            next = now + QuietTicks;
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
