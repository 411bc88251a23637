namespace Kx.Net;

/// <summary>
/// Carries what the network threads report to the main thread. Three lists — connection events, received
/// messages, disconnection events — each under its own lock, which a network thread holds only to append.
/// <see cref="InvokePending"/> delivers them once per frame in that order (by list, not by arrival). Each list is a
/// pair of buffers swapped under the lock, so delivery runs without the lock and allocates nothing once warm.
/// Connection and disconnection events appended while their list is being delivered (by a callback on the main
/// thread, say) are delivered in the same pass; messages that arrive during delivery wait for the next pass.
/// </summary>
public sealed class Dispatcher
{
    private const int InitialCapacity = 255;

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
                }
            }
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
