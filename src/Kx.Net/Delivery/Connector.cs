using Kx.Net.Buffers;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Delivery;

/// <summary>
/// The client library's facade, owned by one <see cref="INetworkOwner"/> (the host's network manager).
/// <see cref="Initialize"/> builds, from one <see cref="ConnectorOptions"/>, the connection for its protocol, the
/// <see cref="messagePacker"/> and the ping history; everything the connection reports on its own threads is queued
/// in the <see cref="Dispatcher"/> and reaches the scripts on the main thread at the owner's per-frame
/// <see cref="Dispatcher.InvokePending"/>: state callbacks (<see cref="OnConnecting"/>, <see cref="OnConnected"/>,
/// <see cref="OnDisconnecting"/>, <see cref="OnDisconnected"/>) and every received message except pongs.
/// The library never reconnects by itself. All members are for the main thread.
/// </summary>
public sealed class Connector : IDisposable
{
    private const int ReceiverTableSize = 256;

    private readonly INetworkOwner mgr;
    private readonly Inbound?[] inboundList = new Inbound?[ReceiverTableSize];
    private readonly OnMessageReceived?[] onReceivedList = new OnMessageReceived?[ReceiverTableSize];
    private readonly Dispatcher dispatcher;
    private ConnectorOptions? options;
    private AbstractConnection? connection;
    private PingHistoryManager? pingHistoryManager;

    /// <summary>Script callbacks, read when the state changes (one not set then is not queued) and run on the main thread.</summary>
    public ConnectionEvent? OnConnected;
    public ConnectionEvent? OnConnecting;
    public ConnectionEvent? OnDisconnected;
    public ConnectionEvent? OnDisconnecting;

    /// <summary>Creates the dispatcher and hands it to <paramref name="mgr"/> through <see cref="INetworkOwner.Register"/>.</summary>
    public Connector(INetworkOwner mgr)
    {
        this.mgr = mgr;
        dispatcher = new Dispatcher(mgr);
        // Sends queued during a pass (replies from handlers, and what the frame's scripts sent before it) leave in one
        // write from the main thread at its end, without waiting for a pool thread.
        dispatcher.AfterDelivery = () => connection?.FlushSends();
        this.mgr.Register(dispatcher);
    }

    /// <summary>
    /// Where the scripts take outbound messages (<see cref="MessagePacker.BeginCreateMessageToSend"/>) and give back
    /// every message they took or received. Null before the first <see cref="Initialize"/>; replaced by each one.
    /// </summary>
    public MessagePacker? messagePacker { get; private set; }

    /// <summary>The current connection, for tests and tools.</summary>
    internal AbstractConnection? Connection => connection;

    /// <summary>
    /// Creates a fresh connection, packer and ping history from <paramref name="connectorOptions"/> and wires the
    /// connection to the dispatcher. False when the protocol has no transport, the host cannot be resolved, the
    /// socket cannot be prepared or the header size is not 2 or 4 (logged). A <see cref="Connect"/> after a false
    /// result for an unresolvable host still delivers <see cref="OnConnecting"/> then <see cref="OnDisconnected"/>.
    /// A previous connection, connected or still connecting, is closed first without reporting to the scripts
    /// (its callbacks are detached), so connecting again never leaves a socket and a receiver thread behind; what it
    /// reported that is not yet delivered (messages, state changes) is dropped, and so is anything it reports late.
    /// </summary>
    public bool Initialize(ConnectorOptions connectorOptions)
    {
        try
        {
            // First, so that nothing the old connection reports from here on reaches the scripts.
            var generation = dispatcher.StartGeneration();
            CloseQuietly(connection);
            options = connectorOptions;
            var created = UnifiedNetworkFactory.CreateConnection(connectorOptions);
            connection = created;
            var packer = new MessagePacker(connectorOptions);
            var pings = new PingHistoryManager(connectorOptions.NumberPingSamples);
            messagePacker = packer;
            pingHistoryManager = pings;
            if (created is null)
            {
                return false;
            }
            // Wired before the connection resolves its host, so that a connect after a failed Initialize still
            // reaches the scripts as CONNECTING then DISCONNECTED.
            created.OnConnected = () => dispatcher.AddConnectionEvent(OnConnected, generation);
            created.OnConnecting = () => dispatcher.AddConnectionEvent(OnConnecting, generation);
            created.OnDisconnected = () => dispatcher.AddDisconnectionEvent(OnDisconnected, generation);
            created.OnDisconnecting = () => dispatcher.AddDisconnectionEvent(OnDisconnecting, generation);
            // Each connection feeds its own packer, so a late chunk of an old connection cannot mix into a new stream.
            created.OnDataReceived = (data, count) =>
                Dispatch(created, packer, pings, generation, packer.CreateMessageToReceive(data, count));
            if (connectorOptions.ConnectionProtocol == ConnectionProtocol.TCP_SOCKET)
            {
                created.ChunkReceiver = new StreamInbound(this, created, packer, pings, generation);
            }
            return created.Initialize();
        }
        catch (Exception e)
        {
            UnifiedLogger.Error(Tag.CONNECTOR, e.Message);
            return false;
        }
    }

    /// <summary>Starts connecting; nothing without a connection. Results arrive as state callbacks.</summary>
    public void Connect() => connection?.Connect();

    /// <summary>
    /// Disconnects and drops the connection if it is connected (a connection still connecting or already
    /// disconnected stays until the next <see cref="Initialize"/>); always resets the packer, discarding any partly
    /// received frame.
    /// </summary>
    public void Disconnect()
    {
        var current = connection;
        if (current is not null && current.IsConnected())
        {
            current.Disconnect();
            connection = null;
        }
        messagePacker?.Reset();
    }

    public bool IsConnected() => connection?.IsConnected() ?? false;

    /// <summary>Sends a ping with the next ping id; its pong updates the latencies. Nothing without a connection.</summary>
    public void Ping()
    {
        var current = connection;
        var pings = pingHistoryManager;
        if (current is null || pings is null)
        {
            return;
        }
        var id = pings.GetNextPingId();
        // Recorded before sending, so a pong that comes back at once still finds its ping.
        pings.RecordPing(id);
        current.Ping(id);
    }

    /// <summary>
    /// Writes the length prefix and sends the message's bytes. The bytes are copied, so the caller may release the
    /// message as soon as this returns; the connector does not release it. Throws
    /// <see cref="InvalidOperationException"/> without a connection (never initialised, or after <see cref="Disconnect"/>).
    /// </summary>
    public void Send(Message message)
    {
        var current = connection ?? throw new InvalidOperationException("Send needs a connection: call Initialize first");
        message.AddLengthPrefixHeader();
        // Inside a delivery pass (a handler replying) the pass's end sends it, with whatever else the pass sends.
        current.Send(message.buffer.Data, message.buffer.writePos, dispatcher.IsDelivering);
    }

    /// <summary>
    /// Stores a decoder and a callback for op code 0–255 (throws <see cref="ArgumentOutOfRangeException"/> otherwise).
    /// Kept for the scripts' handler classes; delivery goes through <see cref="INetworkOwner.ReceivePkgHandle"/>.
    /// </summary>
    public void RegisterReceiver(short opCode, Inbound inbound, OnMessageReceived onReceived)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(opCode);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(opCode, ReceiverTableSize);
        inboundList[opCode] = inbound;
        onReceivedList[opCode] = onReceived;
    }

    public ConnectorOptions? GetConnectorOptions() => options;

    /// <summary>The options' address ("host:port"), or "" before <see cref="Initialize"/>.</summary>
    public string GetAddress() => options?.Address ?? string.Empty;

    /// <summary>The connection's state; <see cref="ConnectionState.DISCONNECTED"/> without a connection.</summary>
    public ConnectionState GetConnectionState() => connection?.state ?? ConnectionState.DISCONNECTED;

    /// <summary>Milliseconds; 0 before the first pong.</summary>
    public double GetLatestLatency() => pingHistoryManager?.latestLatency ?? 0;

    /// <summary>Milliseconds, averaged over <see cref="ConnectorOptions.NumberPingSamples"/>; 0 before the first pong.</summary>
    public double GetAverageLatency() => pingHistoryManager?.averageLatency ?? 0;

    public void ResetPing() => pingHistoryManager?.Reset();

    /// <summary>Disconnects if connected; for the owner to call when the application quits.</summary>
    public void Dispose()
    {
        if (IsConnected())
        {
            Disconnect();
        }
    }

    private static void CloseQuietly(AbstractConnection? previous)
    {
        if (previous is null)
        {
            return;
        }
        previous.OnConnected = null;
        previous.OnConnecting = null;
        previous.OnDisconnected = null;
        previous.OnDisconnecting = null;
        previous.OnDataReceived = null;
        try
        {
            previous.Dispose();
        }
        catch (Exception e)
        {
            UnifiedLogger.Warn(Tag.CONNECTOR, "closing the previous connection failed: " + e.Message);
        }
    }

    // Receiver thread: reassembles the chunk, queues every message for the main thread and credits pongs here
    // (a pong goes straight back to its pool). A stream that can no longer be framed ends the connection. Once more
    // than the options allow waits for the main thread, the receiver waits here (reading nothing) for a delivery.
    private void Dispatch(AbstractConnection source, MessagePacker packer, PingHistoryManager pings, int generation,
        List<Message> messages, FrameRun run = default)
    {
        // Pongs first, outside the dispatcher's lock: no thread holds the ping history's lock and another.
        foreach (var message in messages)
        {
            if (message.opCode == BaseOpCode.PING)
            {
                pings.RecordPong(message);
                packer.ReleaseReceiveMessage(message);
            }
        }
        var limits = packer.Options;
        var room = dispatcher.AddMessageReceivedEvents(messages, packer, run, generation, limits.MaxQueuedMessages, limits.MaxQueuedBytes);
        if (packer.StreamError is { } error)
        {
            source.Abort(error);
            return;
        }
        if (!room)
        {
            dispatcher.WaitForRoom(limits.MaxQueuedMessages, limits.MaxQueuedBytes, source);
        }
    }

    // A TCP connection's receiver reads into its packer's chunks; what each read completes is queued as above.
    private sealed class StreamInbound(Connector connector, AbstractConnection source, MessagePacker packer,
        PingHistoryManager pings, int generation) : IChunkReceiver
    {
        public ArraySegment<byte> NextReceiveSpace() => packer.NextReceiveSpace();

        // The whole frames stay a run until the main thread delivers them; pongs are credited here.
        public void Received(int count)
        {
            var run = packer.ReceiveFramesIntoSpace(count, pings);
            connector.Dispatch(source, packer, pings, generation, packer.ReceivedMessages, run);
        }
    }
}
