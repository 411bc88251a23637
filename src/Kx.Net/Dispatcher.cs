namespace Kx.Net;

/// <summary>
/// Carries what the network threads report to the main thread. Three lists — connection events, received
/// messages, disconnection events — each under its own lock, which a network thread holds only to append.
/// <see cref="InvokePending"/> delivers them once per frame in that order (by list, not by arrival). Each list is a
/// pair of buffers swapped under the lock, so delivery runs without the lock and allocates nothing once warm.
/// Connection and disconnection events appended while their list is being delivered (by a callback on the main
/// thread, say) are delivered in the same pass; messages that arrive during delivery wait for the next pass.
/// The message list is bounded by its receiver: <see cref="WaitForRoom"/> holds the receiver thread while more
/// than a connection's limit of messages or bytes waits here, until the next delivery takes them.
/// </summary>
public sealed class Dispatcher
{
    private const int InitialCapacity = 255;
    private const int RoomRecheckMilliseconds = 50;

    private readonly INetworkOwner owner;
    private readonly Lock connectionLock = new();
    private readonly Lock disconnectionLock = new();
    private readonly Lock messageReceivedLock = new();
    private List<ConnectionEvent> connectionEvents = new(InitialCapacity);
    private List<ConnectionEvent> disconnectionEvents = new(InitialCapacity);
    private List<Message> messageReceivedEvents = new(InitialCapacity);
    private List<ConnectionEvent> deliveringConnectionEvents = new(InitialCapacity);
    private List<ConnectionEvent> deliveringDisconnectionEvents = new(InitialCapacity);
    private List<Message> deliveringMessages = new(InitialCapacity);
    private bool delivering;
    // Under messageReceivedLock: what waits in messageReceivedEvents, for the receivers' bound.
    private int queuedMessages;
    private long queuedBytes;
    // Set whenever a delivery has taken the queued messages; receivers over their bound wait on it.
    private readonly ManualResetEventSlim roomMade = new(true);

    /// <summary>A dispatcher that hands messages to <paramref name="owner"/>'s <see cref="INetworkOwner.ReceivePkgHandle"/>.</summary>
    public Dispatcher(INetworkOwner owner)
    {
        this.owner = owner;
    }

    /// <summary>Queues a connection callback; a missing one is ignored. Any thread.</summary>
    public void AddConnectionEvent(ConnectionEvent? connectionEvent)
    {
        if (connectionEvent is null)
        {
            return;
        }
        lock (connectionLock)
        {
            connectionEvents.Add(connectionEvent);
        }
    }

    /// <summary>Queues a disconnection callback; a missing one is ignored. Any thread.</summary>
    public void AddDisconnectionEvent(ConnectionEvent? disconnectionEvent)
    {
        if (disconnectionEvent is null)
        {
            return;
        }
        lock (disconnectionLock)
        {
            disconnectionEvents.Add(disconnectionEvent);
        }
    }

    /// <summary>Queues a received message; a missing one is ignored. Any thread.</summary>
    public void AddMessageReceivedEvent(Message? message)
    {
        if (message is null)
        {
            return;
        }
        lock (messageReceivedLock)
        {
            messageReceivedEvents.Add(message);
            queuedMessages++;
            queuedBytes += message.buffer.Data.Length;
        }
    }

    /// <summary>
    /// Queues every message of <paramref name="messages"/> whose op code is not <see cref="BaseOpCode.PING"/>, in
    /// order, taking the lock once for the whole batch. Receiver thread.
    /// </summary>
    internal void AddMessageReceivedEvents(List<Message> messages)
    {
        lock (messageReceivedLock)
        {
            foreach (var message in messages)
            {
                if (message.opCode != BaseOpCode.PING)
                {
                    messageReceivedEvents.Add(message);
                    queuedMessages++;
                    queuedBytes += message.buffer.Data.Length;
                }
            }
        }
    }

    /// <summary>Messages waiting for the next delivery; a snapshot.</summary>
    public int QueuedMessageCount
    {
        get
        {
            lock (messageReceivedLock)
            {
                return queuedMessages;
            }
        }
    }

    /// <summary>Bytes of the buffers of the messages waiting for the next delivery; a snapshot.</summary>
    public long QueuedByteCount
    {
        get
        {
            lock (messageReceivedLock)
            {
                return queuedBytes;
            }
        }
    }

    /// <summary>
    /// Receiver thread: returns once at most <paramref name="maxMessages"/> messages and <paramref name="maxBytes"/>
    /// bytes wait for the main thread, or as soon as <paramref name="source"/> is no longer connected.
    /// While it waits the receiver reads nothing, so the socket's buffers fill and the peer is slowed down.
    /// </summary>
    internal void WaitForRoom(int maxMessages, long maxBytes, AbstractConnection source)
    {
        while (true)
        {
            lock (messageReceivedLock)
            {
                if (queuedMessages <= maxMessages && queuedBytes <= maxBytes)
                {
                    return;
                }
                roomMade.Reset();
            }
            if (!source.IsConnected())
            {
                return;
            }
            // Woken by the next delivery; the time-out only rechecks whether the connection is still there.
            roomMade.Wait(RoomRecheckMilliseconds);
        }
    }

    /// <summary>
    /// Main thread, once per frame: calls the queued connection callbacks, then hands each queued message to
    /// <see cref="INetworkOwner.ReceivePkgHandle"/>, then calls the queued disconnection callbacks, and clears all
    /// three. A failure in one callback or handler call (a missing handler included) is swallowed and the next one
    /// still runs. A nested call from inside a callback returns at once.
    /// </summary>
    public void InvokePending()
    {
        if (delivering)
        {
            return;
        }
        delivering = true;
        try
        {
            DeliverEvents(connectionLock, ref connectionEvents, ref deliveringConnectionEvents);
            DeliverMessages();
            DeliverEvents(disconnectionLock, ref disconnectionEvents, ref deliveringDisconnectionEvents);
        }
        finally
        {
            delivering = false;
        }
    }

    private static void DeliverEvents(Lock listLock, ref List<ConnectionEvent> pending, ref List<ConnectionEvent> batch)
    {
        while (true)
        {
            lock (listLock)
            {
                if (pending.Count == 0)
                {
                    return;
                }
                (pending, batch) = (batch, pending);
            }
            foreach (var callback in batch)
            {
                try
                {
                    callback();
                }
                catch (Exception)
                {
                    // One failing callback must not hold back the others.
                }
            }
            batch.Clear();
        }
    }

    // One swap per pass: messages that arrive meanwhile wait for the next frame, so a busy stream cannot keep
    // the main thread here.
    private void DeliverMessages()
    {
        lock (messageReceivedLock)
        {
            if (messageReceivedEvents.Count == 0)
            {
                return;
            }
            (messageReceivedEvents, deliveringMessages) = (deliveringMessages, messageReceivedEvents);
            queuedMessages = 0;
            queuedBytes = 0;
            roomMade.Set();
        }
        var handler = owner.ReceivePkgHandle;
        if (handler is not null)
        {
            foreach (var message in deliveringMessages)
            {
                try
                {
                    handler(message);
                }
                catch (Exception)
                {
                    // One failing message must not hold back the others.
                }
            }
        }
        deliveringMessages.Clear();
    }
}
