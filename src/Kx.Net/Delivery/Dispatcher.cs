using System.Runtime.InteropServices;
using Kx.Net.Buffers;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Delivery;

/// <summary>
/// Carries what the network threads report to the main thread. Three lists — connection events, received
/// messages, disconnection events — each under its own lock, which a network thread holds only to append.
/// <see cref="InvokePending"/> delivers them once per frame in that order (by list, not by arrival). Each list is a
/// pair of buffers swapped under the lock, so delivery runs without the lock and allocates nothing once warm.
/// Connection and disconnection events appended while their list is being delivered (by a callback on the main
/// thread, say) are delivered in the same pass; messages that arrive during delivery wait for the next pass.
/// The message list is bounded by its receiver: <see cref="WaitForRoom"/> holds the receiver thread while more
/// than a connection's limit of messages or bytes waits here, until the next delivery takes them.
/// What a connection reports is tagged with its generation (<see cref="StartGeneration"/>, one per connection): a new
/// generation drops everything still queued from older ones, refuses their late reports, and stops a delivery pass
/// that is under way when it starts (a callback that connects again), so an old connection's messages and events
/// never reach the scripts as if they came from the new one.
/// </summary>
public sealed class Dispatcher
{
    private const int InitialCapacity = 255;
    private const int RoomRecheckMilliseconds = 50;
    // Tags a report that belongs to whatever connection is current (the public Add methods).
    private const int CurrentGeneration = -1;

    private readonly INetworkOwner owner;
    private readonly Lock connectionLock = new();
    private readonly Lock disconnectionLock = new();
    private readonly Lock messageReceivedLock = new();
    private List<ConnectionEvent> connectionEvents = new(InitialCapacity);
    private List<ConnectionEvent> disconnectionEvents = new(InitialCapacity);
    // A received message, or a run of whole frames that becomes messages only when delivered.
    private List<Received> messageReceivedEvents = new(InitialCapacity);
    private List<ConnectionEvent> deliveringConnectionEvents = new(InitialCapacity);
    private List<ConnectionEvent> deliveringDisconnectionEvents = new(InitialCapacity);
    private List<Received> deliveringMessages = new(InitialCapacity);
    // The messages of the frame run being delivered.
    private readonly List<Message> expanded = new(InitialCapacity);
    private bool delivering;
    // Set (1) under a list's lock when something is appended, cleared when the list is taken: a pass with nothing to
    // deliver then takes no lock, so a main thread that polls often does not contend with the receiver.
    private int connectionPending;
    private int messagesPending;
    private int disconnectionPending;
    // The current connection's generation; each list's copy is changed under that list's lock.
    private int generation;
    private int connectionGeneration;
    private int disconnectionGeneration;
    private int messageGeneration;
    // Under messageReceivedLock: what waits in messageReceivedEvents, for the receivers' bound.
    private int queuedMessages;
    private long queuedBytes;
    // The receive chunk of the last message queued, counted once for all its messages.
    private ReceiveChunk? lastQueuedChunk;
    // Set whenever a delivery has taken the queued messages; receivers over their bound wait on it.
    private readonly ManualResetEventSlim roomMade = new(true);
    // A main thread blocked in WaitForPending (1), and what wakes it (no spinning first).
    private int pendingWaiter;
    private readonly ManualResetEventSlim arrived = new(false, 0);

    /// <summary>A dispatcher that hands messages to <paramref name="owner"/>'s <see cref="INetworkOwner.ReceivePkgHandle"/>.</summary>
    public Dispatcher(INetworkOwner owner)
    {
        this.owner = owner;
    }

    /// <summary>Queues a connection callback; a missing one is ignored. Any thread.</summary>
    public void AddConnectionEvent(ConnectionEvent? connectionEvent) =>
        AddConnectionEvent(connectionEvent, CurrentGeneration);

    /// <summary>Queues a connection callback reported by the connection of <paramref name="from"/>; dropped when that
    /// generation is over. Any thread.</summary>
    internal void AddConnectionEvent(ConnectionEvent? connectionEvent, int from)
    {
        if (connectionEvent is null)
        {
            return;
        }
        lock (connectionLock)
        {
            if (from == CurrentGeneration || from == connectionGeneration)
            {
                connectionEvents.Add(connectionEvent);
                Volatile.Write(ref connectionPending, 1);
            }
        }
        WakeWaiter();
    }

    /// <summary>Queues a disconnection callback; a missing one is ignored. Any thread.</summary>
    public void AddDisconnectionEvent(ConnectionEvent? disconnectionEvent) =>
        AddDisconnectionEvent(disconnectionEvent, CurrentGeneration);

    /// <summary>As <see cref="AddConnectionEvent(ConnectionEvent?, int)"/>, for the disconnection list.</summary>
    internal void AddDisconnectionEvent(ConnectionEvent? disconnectionEvent, int from)
    {
        if (disconnectionEvent is null)
        {
            return;
        }
        lock (disconnectionLock)
        {
            if (from == CurrentGeneration || from == disconnectionGeneration)
            {
                disconnectionEvents.Add(disconnectionEvent);
                Volatile.Write(ref disconnectionPending, 1);
            }
        }
        WakeWaiter();
    }

    /// <summary>
    /// Main thread, when a new connection replaces the previous one: starts a new generation and returns it. What is
    /// still queued is dropped (messages included: they are left to the collector, not reused), later reports
    /// tagged with an older generation are refused, and a delivery pass under way stops after the current callback.
    /// </summary>
    internal int StartGeneration()
    {
        var next = Interlocked.Increment(ref generation);
        lock (connectionLock)
        {
            connectionGeneration = next;
            connectionEvents.Clear();
        }
        lock (messageReceivedLock)
        {
            messageGeneration = next;
            foreach (var received in messageReceivedEvents)
            {
                received.Run.Drop();
            }
            messageReceivedEvents.Clear();
            queuedMessages = 0;
            queuedBytes = 0;
            lastQueuedChunk = null;
            roomMade.Set();
        }
        lock (disconnectionLock)
        {
            disconnectionGeneration = next;
            disconnectionEvents.Clear();
        }
        return next;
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
            messageReceivedEvents.Add(new Received(message, null, default));
            queuedMessages++;
            CountBytes(message);
            Volatile.Write(ref messagesPending, 1);
        }
        WakeWaiter();
    }

    // Under messageReceivedLock: a message holding its own bytes counts their array; messages viewing a receive
    // chunk count the chunk once (they arrive in stream order, so a chunk's messages follow one another).
    private void CountBytes(Message message)
    {
        var viewed = message.buffer.Viewed;
        if (viewed is null)
        {
            queuedBytes += message.buffer.OwnLength;
        }
        else
        {
            CountChunk(viewed);
        }
    }

    private void CountChunk(ReceiveChunk chunk)
    {
        if (chunk != lastQueuedChunk)
        {
            queuedBytes += chunk.Data.Length;
            lastQueuedChunk = chunk;
        }
    }

    /// <summary>
    /// Queues every message of <paramref name="messages"/> whose op code is not <see cref="BaseOpCode.PING"/>, in
    /// order, taking the lock once for the whole batch; all are dropped when generation <paramref name="from"/> is over.
    /// Returns whether at most <paramref name="maxMessages"/> messages and <paramref name="maxBytes"/> bytes now wait
    /// (if not, the receiver is to <see cref="WaitForRoom"/>). Receiver thread.
    /// </summary>
    internal bool AddMessageReceivedEvents(List<Message> messages, int from, int maxMessages, long maxBytes) =>
        AddMessageReceivedEvents(messages, null, default, from, maxMessages, maxBytes);

    /// <summary>
    /// As <see cref="AddMessageReceivedEvents(List{Message}, int, int, long)"/>, followed by <paramref name="run"/>,
    /// whole frames of <paramref name="packer"/>'s stream that become its messages when delivered (the run is dropped,
    /// its chunk references given back, when the generation is over). Receiver thread.
    /// </summary>
    internal bool AddMessageReceivedEvents(List<Message> messages, MessagePacker? packer, FrameRun run, int from,
        int maxMessages, long maxBytes)
    {
        bool room;
        lock (messageReceivedLock)
        {
            if (from != messageGeneration)
            {
                run.Drop();
                return true;
            }
            foreach (var message in messages)
            {
                if (message.opCode != BaseOpCode.PING)
                {
                    messageReceivedEvents.Add(new Received(message, null, default));
                    queuedMessages++;
                    CountBytes(message);
                }
            }
            if (!run.IsEmpty)
            {
                messageReceivedEvents.Add(new Received(null, packer, run));
                queuedMessages += run.Frames;
                CountChunk(run.Chunk!);
            }
            if (messageReceivedEvents.Count > 0)
            {
                Volatile.Write(ref messagesPending, 1);
            }
            room = queuedMessages <= maxMessages && queuedBytes <= maxBytes;
        }
        WakeWaiter();
        return room;
    }

    /// <summary>
    /// Main thread, for a loop with nothing else to do until the network reports something (a headless client, a
    /// tool, a benchmark): blocks, without spinning, until a connection event, a message or a disconnection event is
    /// queued for <see cref="InvokePending"/>, or <paramref name="timeoutMilliseconds"/> pass. True when something is
    /// queued. A game's frame loop does not need it: it delivers once per frame.
    /// </summary>
    public bool WaitForPending(int timeoutMilliseconds)
    {
        arrived.Reset();
        // Published before the lists are checked; a report after the check then sees it and sets the event.
        Interlocked.Exchange(ref pendingWaiter, 1);
        if (HasPending())
        {
            Volatile.Write(ref pendingWaiter, 0);
            return true;
        }
        arrived.Wait(timeoutMilliseconds);
        Volatile.Write(ref pendingWaiter, 0);
        return HasPending();
    }

    private bool HasPending() =>
        Volatile.Read(ref messagesPending) != 0 || Volatile.Read(ref connectionPending) != 0
        || Volatile.Read(ref disconnectionPending) != 0;

    // After a report was queued (its lock released, a full barrier): wakes a main thread blocked in WaitForPending.
    // Costs a read when none is.
    private void WakeWaiter()
    {
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref pendingWaiter) != 0 && Interlocked.Exchange(ref pendingWaiter, 0) != 0)
        {
            arrived.Set();
        }
    }

    /// <summary>True while <see cref="InvokePending"/> runs (main thread).</summary>
    internal bool IsDelivering => delivering;

    /// <summary>Run on the main thread at the start and at the end of each <see cref="InvokePending"/> (the connector
    /// sends what was queued before the pass, then what the pass queued).</summary>
    internal Action? AfterDelivery { get; set; }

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
        AfterDelivery?.Invoke();
        delivering = true;
        try
        {
            DeliverEvents(connectionLock, ref connectionPending, ref connectionEvents, ref deliveringConnectionEvents);
            DeliverMessages();
            DeliverEvents(disconnectionLock, ref disconnectionPending, ref disconnectionEvents, ref deliveringDisconnectionEvents);
        }
        finally
        {
            delivering = false;
            AfterDelivery?.Invoke();
        }
    }

    private void DeliverEvents(Lock listLock, ref int pendingFlag, ref List<ConnectionEvent> pending, ref List<ConnectionEvent> batch)
    {
        while (Volatile.Read(ref pendingFlag) != 0)
        {
            int batchGeneration;
            lock (listLock)
            {
                Volatile.Write(ref pendingFlag, 0);
                if (pending.Count == 0)
                {
                    return;
                }
                (pending, batch) = (batch, pending);
                batchGeneration = Volatile.Read(ref generation);
            }
            foreach (var callback in batch)
            {
                if (Volatile.Read(ref generation) != batchGeneration)
                {
                    // A callback connected again: the rest of the batch belongs to the connection it replaced.
                    break;
                }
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
        if (Volatile.Read(ref messagesPending) == 0)
        {
            return;
        }
        int batchGeneration;
        lock (messageReceivedLock)
        {
            Volatile.Write(ref messagesPending, 0);
            if (messageReceivedEvents.Count == 0)
            {
                return;
            }
            batchGeneration = messageGeneration;
            (messageReceivedEvents, deliveringMessages) = (deliveringMessages, messageReceivedEvents);
            queuedMessages = 0;
            queuedBytes = 0;
            lastQueuedChunk = null;
            roomMade.Set();
        }
        var handler = owner.ReceivePkgHandle;
        var index = 0;
        var batch = CollectionsMarshal.AsSpan(deliveringMessages);
        for (; index < batch.Length && handler is not null && Volatile.Read(ref generation) == batchGeneration; index++)
        {
            var received = batch[index];
            if (received.Message is { } message)
            {
                Handle(handler, message);
                continue;
            }
            // The run's frames become messages here, on the thread that handles and releases them; the handlers'
            // releases give the chunk's references back together once the run is handled.
            var packer = received.Packer!;
            packer.ExpandRun(received.Run, expanded);
            packer.BeginDeferredReleases(received.Run.Chunk!);
            try
            {
                var handled = 0;
                for (; handled < expanded.Count && Volatile.Read(ref generation) == batchGeneration; handled++)
                {
                    Handle(handler, expanded[handled]);
                }
                // Left over when a handler connected again: released, their chunk references given back.
                packer.ReleaseReceiveMessages(CollectionsMarshal.AsSpan(expanded)[handled..]);
            }
            finally
            {
                packer.EndDeferredReleases();
                expanded.Clear();
            }
        }
        // Runs not delivered (no handler, or a new generation) give their chunk references back; messages are dropped.
        for (; index < batch.Length; index++)
        {
            batch[index].Run.Drop();
        }
        deliveringMessages.Clear();
    }

    private static void Handle(Action<Message> handler, Message message)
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

    /// <summary>A received message, or (Message null) a run of whole frames of Packer's stream not yet made messages.</summary>
    private readonly record struct Received(Message? Message, MessagePacker? Packer, FrameRun Run);
}
