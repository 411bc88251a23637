using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Kx.Net;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.DemoServer;

/// <summary>
/// A small real TCP game server speaking the client library's frames (length H from the options' HeaderSize,
/// default 4; op code; body). It answers pings with pongs, echoes <see cref="BaseOpCode.ECHO"/> and replies to
/// <see cref="BaseOpCode.LOGIN"/> and <see cref="BaseOpCode.SYNC_CLOCK_TIME"/>; the control methods let tests and
/// the console close connections and send split or malformed frames to every connected client.
/// It binds the options' Host: an address literal, or "localhost" for both 127.0.0.1 and ::1 on one port
/// (::1 only when the machine has it). Port 0 picks a free port; <see cref="Port"/> tells which.
/// One thread accepts per bound address and one thread serves each client.
/// With <see cref="DemoTransports.Udp"/> it also answers UDP datagrams (one frame without length prefix each) on a
/// port of its own (<see cref="UdpPort"/>), and with <see cref="DemoTransports.WebSocket"/> WebSocket binary messages
/// at ws://host:<see cref="WebSocketPort"/>/game, with the same answers.
/// </summary>
public sealed class DemoGameServer : IDisposable
{
    private readonly ConnectorOptions options;
    private readonly List<Socket> listeners = [];
    private readonly List<DemoClientSession> sessions = [];
    private readonly object sessionsLock = new();
    private readonly DemoUdpEndpoint? udp;
    private readonly DemoWebSocketEndpoint? webSocket;
    private long nextPlayerId;
    private int nextSessionId;
    private bool disposed;

    /// <summary>
    /// Binds at once (see the class summary); throws when the address cannot be bound. The UDP and WebSocket sides
    /// use <paramref name="udpPort"/> and <paramref name="webSocketPort"/> (0: a free one each); with
    /// <paramref name="webSocketCertificate"/> (which must hold its private key) the WebSocket side speaks TLS (wss://).
    /// </summary>
    public DemoGameServer(ConnectorOptions options, DemoTransports transports = DemoTransports.Tcp, int udpPort = 0,
        int webSocketPort = 0, X509Certificate2? webSocketCertificate = null)
    {
        this.options = options;
        if (options.HeaderSize is not (2 or 4))
        {
            throw new NotSupportedException("Header size is not supported, headerSize = " + options.HeaderSize);
        }
        var addresses = options.Host == "localhost"
            ? Socket.OSSupportsIPv6 ? [IPAddress.Loopback, IPAddress.IPv6Loopback] : new[] { IPAddress.Loopback }
            : [IPAddress.Parse(options.Host)];
        Port = options.Port;
        foreach (var address in addresses)
        {
            var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(address, Port));
                listener.Listen(64);
            }
            catch (Exception)
            {
                listener.Dispose();
                Dispose();
                throw;
            }
            listeners.Add(listener);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        }
        try
        {
            if (transports.HasFlag(DemoTransports.Udp))
            {
                udp = new DemoUdpEndpoint(this, addresses, udpPort, options);
            }
            if (transports.HasFlag(DemoTransports.WebSocket))
            {
                webSocket = new DemoWebSocketEndpoint(this, addresses, webSocketPort, options, webSocketCertificate);
            }
        }
        catch (Exception)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Loopback on free ports, 4-byte header, library defaults otherwise; TCP, UDP and WebSocket.</summary>
    public DemoGameServer() : this(new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET), DemoTransports.All)
    {
    }

    /// <summary>The bound TCP port (the chosen one when the options said 0).</summary>
    public int Port { get; }

    /// <summary>The bound UDP port, or 0 without the UDP side.</summary>
    public int UdpPort => udp?.Port ?? 0;

    /// <summary>The WebSocket port once started, or 0 without the WebSocket side.</summary>
    public int WebSocketPort => webSocket?.Port ?? 0;

    /// <summary>The URL path of the WebSocket endpoint (the client's postfix).</summary>
    public static string WebSocketPath => DemoWebSocketEndpoint.Path;

    /// <summary>The bound addresses and port.</summary>
    public IEnumerable<EndPoint> LocalEndPoints => listeners.Select(listener => listener.LocalEndPoint!);

    /// <summary>Receives one line per notable event (client connected, logged in, closed, malformed frame). Any thread.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Clients connected now: TCP and WebSocket connections and the UDP senders heard from.</summary>
    public int ClientCount
    {
        get
        {
            lock (sessionsLock)
            {
                return sessions.Count + (udp?.ClientCount ?? 0) + (webSocket?.ClientCount ?? 0);
            }
        }
    }

    /// <summary>Starts accepting clients.</summary>
    public void Start()
    {
        foreach (var listener in listeners)
        {
            new Thread(() => Accept(listener)) { IsBackground = true, Name = "Kx.DemoServer accept" }.Start();
            Report("listening on " + listener.LocalEndPoint);
        }
        udp?.Start();
        webSocket?.Start();
    }

    /// <summary>Waits until at least <paramref name="count"/> clients are connected; false on time-out.</summary>
    public bool WaitForClients(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (sessionsLock)
        {
            while (ClientCount < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(sessionsLock, left);
            }
            return true;
        }
    }

    /// <summary>Sends one frame to every client of every transport.</summary>
    public void Send(short opCode, ReadOnlySpan<byte> body)
    {
        SendRaw(BuildFrame(opCode, body));
        SendDatagram(DemoDatagramReplies.BuildFrame(opCode, body));
    }

    /// <summary>
    /// Sends <paramref name="bytes"/> as they are as one datagram to every UDP client and one binary message to every
    /// WebSocket client.
    /// </summary>
    public void SendDatagram(ReadOnlySpan<byte> bytes)
    {
        udp?.SendToClients(bytes);
        webSocket?.SendToClients(bytes, WebSocketMessageType.Binary);
    }

    /// <summary>Sends a text message to every WebSocket client (the game protocol has none).</summary>
    public void SendText(string text)
    {
        webSocket?.SendToClients(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);
        Report("sent a text message");
    }

    /// <summary>Sends raw bytes, as they are, to every TCP client in one send call each.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        foreach (var session in Snapshot())
        {
            session.SendRaw(bytes);
        }
    }

    /// <summary>
    /// Sends one frame to every client in pieces of <paramref name="chunkSize"/> bytes, one send each with a short
    /// pause between, so that the client reads it in many chunks.
    /// </summary>
    public void SendSplit(short opCode, ReadOnlySpan<byte> body, int chunkSize)
    {
        var frame = BuildFrame(opCode, body);
        for (var offset = 0; offset < frame.Length; offset += chunkSize)
        {
            SendRaw(frame.AsSpan(offset, Math.Min(chunkSize, frame.Length - offset)));
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends, in one send call, <paramref name="framesBefore"/> (valid frames, may be empty) followed by a length
    /// field holding <paramref name="length"/> and two more bytes — a frame the client cannot accept when the
    /// length is below 2 or above its maximum message size − H.
    /// </summary>
    public void SendMalformedLength(int length, ReadOnlySpan<byte> framesBefore)
    {
        var bytes = new byte[framesBefore.Length + options.HeaderSize + Constants.OP_CODE_SIZE];
        framesBefore.CopyTo(bytes);
        var header = bytes.AsSpan(framesBefore.Length);
        if (options.HeaderSize == 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)length);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
        }
        SendRaw(bytes);
        Report("sent a malformed length " + length);
    }

    /// <summary>The bytes of one frame in this server's layout.</summary>
    public byte[] BuildFrame(short opCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[options.HeaderSize + Constants.OP_CODE_SIZE + body.Length];
        body.CopyTo(WriteHeader(frame, opCode, body.Length));
        return frame;
    }

    /// <summary>
    /// Closes every client connection: TCP connections are shut, WebSocket connections get the closing handshake,
    /// UDP clients get five empty datagrams and are forgotten.
    /// </summary>
    public void CloseConnections()
    {
        foreach (var session in Snapshot())
        {
            session.Close();
        }
        udp?.CloseConnections();
        webSocket?.CloseConnections();
    }

    /// <summary>Stops accepting and closes every client of every transport; waits briefly for the client threads to end.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var listener in listeners)
        {
            listener.Dispose();
        }
        var closing = Snapshot();
        foreach (var session in closing)
        {
            session.Close();
        }
        foreach (var session in closing)
        {
            session.Join(1000);
        }
        // UDP has no connection to close: stopping tells each client so with five empty datagrams.
        udp?.CloseConnections();
        udp?.Dispose();
        webSocket?.Dispose();
    }

    internal Span<byte> WriteHeader(Span<byte> frame, short opCode, int bodyLength)
    {
        var length = Constants.OP_CODE_SIZE + bodyLength;
        if (options.HeaderSize == 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)length);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        }
        BinaryPrimitives.WriteInt16LittleEndian(frame[options.HeaderSize..], opCode);
        return frame.Slice(options.HeaderSize + Constants.OP_CODE_SIZE, bodyLength);
    }

    internal void OnClientAdded()
    {
        lock (sessionsLock)
        {
            Monitor.PulseAll(sessionsLock);
        }
    }

    internal long NextPlayerId() => Interlocked.Increment(ref nextPlayerId);

    internal void Report(string line) => Log?.Invoke(line);

    internal void OnSessionClosed(DemoClientSession session)
    {
        lock (sessionsLock)
        {
            sessions.Remove(session);
        }
        Report("client " + session.Id + " disconnected");
    }

    private DemoClientSession[] Snapshot()
    {
        lock (sessionsLock)
        {
            return [.. sessions];
        }
    }

    private void Accept(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception)
            {
                return;
            }
            client.NoDelay = true;
            client.SendBufferSize = options.BufferSize;
            client.ReceiveBufferSize = options.BufferSize;
            var session = new DemoClientSession(this, client, options, Interlocked.Increment(ref nextSessionId));
            lock (sessionsLock)
            {
                sessions.Add(session);
                Monitor.PulseAll(sessionsLock);
            }
            Report("client " + session.Id + " connected from " + session.Remote);
            session.Start();
        }
    }
}
