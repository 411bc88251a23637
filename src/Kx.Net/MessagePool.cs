namespace Kx.Net;

/// <summary>
/// First-in first-out pool of <see cref="Message"/>s built from one connection's options, so that message buffers
/// (<see cref="ConnectorOptions.MaxMessageSize"/> bytes each) are reused instead of created per frame. Starts with
/// <see cref="ConnectorOptions.BufferPoolSize"/> messages, grows on demand and has no upper bound. Every queue
/// operation, message reset included, runs under the pool's own lock; safe for one taker and one returner on
/// different threads.
/// </summary>
public sealed class MessagePool
{
    private readonly ConnectorOptions options;
    private readonly Lock poolLock = new();
    private Queue<Message> pool = new();

    public MessagePool(ConnectorOptions connectorOptions)
    {
        options = connectorOptions;
        Reset();
    }

    /// <summary>Replaces the queue with <see cref="ConnectorOptions.BufferPoolSize"/> new messages; messages on loan are forgotten.</summary>
    public void Reset()
    {
        var fresh = new Queue<Message>(options.BufferPoolSize);
        for (var i = 0; i < options.BufferPoolSize; i++)
        {
            var message = new Message(options);
            message.pooledIn = fresh;
            fresh.Enqueue(message);
        }
        lock (poolLock)
        {
            pool = fresh;
        }
    }

    /// <summary>The oldest idle message, reset to <see cref="MessageState.EMPTY"/>; a new one when none is idle.</summary>
    public Message GetMessage()
    {
        lock (poolLock)
        {
            if (pool.TryDequeue(out var message))
            {
                message.pooledIn = null;
                message.Reset();
                return message;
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
            while (taken < into.Length && pool.TryDequeue(out var message))
            {
                message.pooledIn = null;
                message.Reset();
                into[taken++] = message;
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
        if (message is null || message.buffer.Size != options.MaxMessageSize)
        {
            return;
        }
        lock (poolLock)
        {
            if (ReferenceEquals(message.pooledIn, pool))
            {
                return;
            }
            message.pooledIn = pool;
            pool.Enqueue(message);
        }
    }

    /// <summary>Idle messages; read without the lock, so only a snapshot.</summary>
    public int GetPoolCount() => pool.Count;
}
