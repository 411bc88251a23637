using Kx.Net.Transports;

namespace Kx.Net.Delivery;

/// <summary>
/// One connection's settings. Host, port, protocol, host type and address are fixed at construction; the rest may
/// be changed before <see cref="Connector.Initialize"/>. Sizes are in bytes.
/// </summary>
public sealed class ConnectorOptions
{
    public ConnectorOptions(string host, int port, ConnectionProtocol connectionProtocol)
    {
        Host = host;
        Port = port;
        ConnectionProtocol = connectionProtocol;
        HostType = ConnectionUtils.GetHostType(host);
        Address = host + ":" + port;
    }

    /// <summary>Host name or address literal.</summary>
    public string Host { get; }

    /// <summary>Server port.</summary>
    public int Port { get; }

    public ConnectionProtocol ConnectionProtocol { get; }

    /// <summary>How <see cref="Host"/> is resolved, from <see cref="ConnectionUtils.GetHostType"/>.</summary>
    public HostType HostType { get; }

    /// <summary>Host, ":" and the port in decimal.</summary>
    public string Address { get; }

    /// <summary>Socket send and receive buffer sizes and the receive chunk size; default 131072.</summary>
    public int BufferSize { get; set; } = Constants.DEFAULT_BUFFER_SIZE;

    /// <summary>Messages created up front by each pool; default 10. Pools grow on demand beyond it.</summary>
    public int BufferPoolSize { get; set; } = Constants.DEFAULT_BUFFER_POOL_SIZE;

    /// <summary>Length-prefix size H of TCP frames: 2 (L up to 65535) or 4; default 4.</summary>
    public int HeaderSize { get; set; } = Constants.DEFAULT_HEADER_SIZE;

    /// <summary>Address family tried first for host names; default true (IPv4).</summary>
    public bool IsPreferIPv4 { get; set; } = true;

    /// <summary>URL scheme of WebSocket connections; default "ws".</summary>
    public string WebSocketUrlPrefix { get; set; } = Constants.DEFAULT_WEB_SOCKET_URL_PREFIX;

    /// <summary>URL path of WebSocket connections; default empty.</summary>
    public string WebSocketUrlPostfix { get; set; } = string.Empty;

    /// <summary>Milliseconds a WebSocket connection may take to open (connect and handshake); default 10000.</summary>
    public int WebSocketHandshakeTimeout { get; set; } = 10_000;

    /// <summary>Capacity of each message buffer, so the largest frame (H + L); default 131072.</summary>
    public int MaxMessageSize { get; set; } = Constants.DEFAULT_BUFFER_SIZE;

    /// <summary>Latency samples averaged, at least 1; default 10.</summary>
    public int NumberPingSamples { get; set; } = Constants.DEFAULT_NUMBER_PING_SAMPLES;

    /// <summary>
    /// Received messages, at most, waiting for the main thread; default 65536. At the bound the receiver stops
    /// reading until the next per-frame delivery, so TCP's flow control slows the sender instead of memory growing.
    /// </summary>
    public int MaxQueuedMessages { get; set; } = Constants.DEFAULT_MAX_QUEUED_MESSAGES;

    /// <summary>
    /// Bytes of received message buffers, at most, waiting for the main thread; default 32 MiB. As
    /// <see cref="MaxQueuedMessages"/>.
    /// </summary>
    public long MaxQueuedBytes { get; set; } = Constants.DEFAULT_MAX_QUEUED_BYTES;

    /// <summary>
    /// Bytes sent over TCP that the server has not taken yet (queued, and the write under way), at most; default 32
    /// MiB. A server that stops reading would otherwise make every send grow memory: at the bound the connection is
    /// closed with that reason, and the scripts see it disconnect.
    /// </summary>
    public long MaxUnsentBytes { get; set; } = Constants.DEFAULT_MAX_UNSENT_BYTES;

    /// <summary>Idle messages each pool keeps for reuse, at most; default 4096 (never fewer than <see cref="BufferPoolSize"/>).</summary>
    public int MaxPooledMessages { get; set; } = Constants.DEFAULT_MAX_POOLED_MESSAGES;

    /// <summary>Bytes of idle message buffers each pool keeps for reuse, at most; default 8 MiB.</summary>
    public long MaxPooledBytes { get; set; } = Constants.DEFAULT_MAX_POOLED_BYTES;

    /// <summary>
    /// Milliseconds without any received byte after which a connected connection (TCP, UDP or WebSocket) is ended
    /// (logged, then <see cref="ConnectionState.DISCONNECTED"/>); 0, the default, waits for ever. Peers that ping keep
    /// it alive.
    /// </summary>
    public int IdleTimeoutMilliseconds { get; set; }

    public override string ToString() =>
        "\nHost: " + Host + "\n"
        + "Port: " + Port + "\n"
        + "HostType: " + HostType + "\n"
        + "ConnectionProtocol: " + ConnectionProtocol + "\n"
        + "BufferSize: " + BufferSize + "\n"
        + "BufferPoolSize: " + BufferPoolSize + "\n"
        + "HeaderSize: " + HeaderSize + "\n"
        + "IsPreferIPv4: " + IsPreferIPv4 + "\n"
        + "WebSocketUrlPrefix: " + WebSocketUrlPrefix + "\n"
        + "WebSocketUrlPostfix: " + WebSocketUrlPostfix + "\n"
        + "MaxMessageSize: " + MaxMessageSize + "\n"
        + "NumberPingSamples: " + NumberPingSamples + "\n";
}
