using Kx.Net.Delivery;
using Kx.Net.Framing;

namespace Kx.Net.Buffers;

/// <summary>
/// First-in first-out pool of <see cref="Message"/>s built from one connection's options, so that message buffers
/// (up to <see cref="ConnectorOptions.MaxMessageSize"/> bytes each, sized to their frames) are reused instead of
/// created per frame. Starts with <see cref="ConnectorOptions.BufferPoolSize"/> messages and grows on demand up to its
/// high-water mark: it keeps at most <see cref="ConnectorOptions.MaxPooledMessages"/> idle messages holding at most
/// <see cref="ConnectorOptions.MaxPooledBytes"/> of buffers; past that, a returned message's grown buffer is dropped
/// back to its starting length, or the message is left to the collector. A warm pool under a steady load allocates
/// nothing. Every queue operation, message reset included,
/// runs under the pool's own lock; safe for one taker and one returner on different threads.
/// </summary>
public sealed class MessagePool
{
    // Last generation handed out to any pool; 64 bits, so it cannot wrap within any process's life.
    private static long lastGeneration;

    private readonly ConnectorOptions options;
    private readonly Lock poolLock = new();
    // Idle messages, oldest at head, in a ring of count entries.
    private Message?[] ring = [];
    private int head;
    private int count;
    // Bytes of the idle messages' backing arrays.
    private long idleBytes;
    // Marks the messages queued since the last Reset: a message is queued here exactly when its pooledIn equals this.
    // Unique across pools, so a message queued in one pool never counts as queued in another.
    private long generation;
    // The options' bounds, taken at each Reset (options do not change once a connection uses them).
    private int messageCapacity;
    private int mostIdle;
    private int reserve;
    private long mostIdleBytes;

    public MessagePool(ConnectorOptions connectorOptions)
    {
        options = connectorOptions;
        Reset();
    }

    /// <summary>Replaces the queue with <see cref="ConnectorOptions.BufferPoolSize"/> new messages; messages on loan are
    /// forgotten.</summary>
    public void Reset()
    {
        var size = options.BufferPoolSize;
        messageCapacity = options.MaxMessageSize;
        reserve = size;
        mostIdle = Math.Max(options.MaxPooledMessages, size);
        mostIdleBytes = options.MaxPooledBytes;
        var fresh = new Message?[Math.Max(size, 1)];
        var freshGeneration = Interlocked.Increment(ref lastGeneration);
        for (var i = 0; i < size; i++)
        {
            fresh[i] = new Message(options) { PooledIn = freshGeneration };
        }
        lock (poolLock)
        {
            ring = fresh;
            head = 0;
            count = size;
            idleBytes = 0;
            for (var i = 0; i < size; i++)
            {
                idleBytes += fresh[i]!.buffer.OwnLength;
            }
            generation = freshGeneration;
        }
    }

    /// <summary>The oldest idle message, reset to <see cref="MessageState.EMPTY"/>; a new one when none is idle.</summary>
    public Message GetMessage()
    {
        lock (poolLock)
        {
            if (count > 0)
            {
                return Dequeue();
            }
        }
        return new Message(options);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with messages as <see cref="GetMessage"/> would, taking the lock once for the
    /// whole batch; new messages make up any shortfall.
    /// </summary>
    internal void GetMessages(Span<Message> into)
    {
        var taken = 0;
        lock (poolLock)
        {
            for (; taken < into.Length && count > 0; taken++)
            {
                into[taken] = Dequeue();
            }
        }
        for (; taken < into.Length; taken++)
        {
            into[taken] = new Message(options);
        }
    }

    /// <summary>
    /// Queues a message for reuse; a missing message, one already queued here, or one sized for other options (a
    /// message of an earlier connection) is ignored.
    /// </summary>
    public void PutMessage(Message? message)
    {
        if (message?.Home is not null)
        {
            // A received frame viewed in place belongs to its chunk's views: only its loan ends.
            FrameViews.Release(message);
            return;
        }
        lock (poolLock)
        {
            Enqueue(message);
        }
    }

    /// <summary>
    /// Queues every message of <paramref name="messages"/>, in order, as <see cref="PutMessage"/> would (one that
    /// appears twice is queued once), taking the lock once for the whole batch rather than once per message.
    /// </summary>
    public void PutMessages(ReadOnlySpan<Message?> messages)
    {
        // Views of one chunk follow one another: their references go back together, one atomic step per chunk.
        var others = FrameViews.ReleaseAll(messages);
        if (others == 0)
        {
            return;
        }
        lock (poolLock)
        {
            // Usually the one frame copied across a chunk's start, first in the batch: the views after it are left alone.
            foreach (var message in messages)
            {
                if (message is not null && message.Home is null)
                {
                    Enqueue(message);
                    if (--others == 0)
                    {
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The mark of the messages this pool holds since its last <see cref="Reset"/> (see <see cref="Message.PooledIn"/>);
    /// a holder of idle messages outside the queue sets it on them so that the pool refuses them as already queued.
    /// </summary>
    internal long Generation => Volatile.Read(ref generation);

    /// <summary>Idle messages; read without the lock, so only a snapshot.</summary>
    public int GetPoolCount() => count;

    /// <summary>Bytes held by the idle messages' buffers; read without the lock, so only a snapshot.</summary>
    public long GetPooledBytes() => Interlocked.Read(ref idleBytes);

    // Caller holds the lock and has checked that count > 0.
    private Message Dequeue()
    {
        var slots = ring;
        var message = slots[head]!;
        slots[head] = null;
        head = head + 1 == slots.Length ? 0 : head + 1;
        count--;
        idleBytes -= message.buffer.OwnLength;
        message.PooledIn = 0;
        message.Reset();
        return message;
    }

    // Caller holds the lock.
    private void Enqueue(Message? message)
    {
        if (message is null || message.Capacity != messageCapacity || message.PooledIn == generation || count >= mostIdle)
        {
            return;
        }
        var length = message.buffer.OwnLength;
        if (idleBytes + length > mostIdleBytes)
        {
            if (length > Message.TrimmedBufferLength)
            {
                message.buffer.ShrinkTo(Message.TrimmedBufferLength);
                length = message.buffer.OwnLength;
            }
            if (idleBytes + length > mostIdleBytes && count >= reserve)
            {
                return;
            }
        }
        if (count == ring.Length)
        {
            Grow();
        }
        var slots = ring;
        var tail = head + count;
        slots[tail >= slots.Length ? tail - slots.Length : tail] = message;
        count++;
        idleBytes += length;
        message.PooledIn = generation;
    }

    // Caller holds the lock. Doubles the ring, oldest first at index 0.
    private void Grow()
    {
        var larger = new Message?[ring.Length * 2];
        var firstPart = ring.Length - head;
        Array.Copy(ring, head, larger, 0, firstPart);
        Array.Copy(ring, 0, larger, firstPart, head);
        ring = larger;
        head = 0;
    }
}
