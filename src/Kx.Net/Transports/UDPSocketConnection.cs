using System.Net;
using System.Net.Sockets;
using Kx.Net.Delivery;

namespace Kx.Net.Transports;

/// <summary>
/// UDP transport: one frame (op code and body, no length prefix) per datagram, exchanged with the server's address
/// and port. There is no handshake, so one <see cref="Connect"/> reports <see cref="ConnectionState.CONNECTING"/>
/// and <see cref="ConnectionState.CONNECTED"/> at once. The socket is bound to the wildcard address of the server's
/// own family (so an IPv6 server works), port 0. One dedicated receiver thread hands each datagram from the server to
/// <see cref="AbstractConnection.OnDataReceived"/>; datagrams from any other sender are counted
/// (<see cref="StrangerDatagramCount"/>) and dropped. Five empty datagrams from the server in a row, or a receive
/// failure, end the connection with one <see cref="ConnectionState.DISCONNECTED"/>, as does
/// <see cref="ConnectorOptions.IdleTimeoutMilliseconds"/> without a datagram from the server when it is set. Sends go out at once as one
/// datagram each (the system copies the bytes before the call returns); failures and lost datagrams are silent.
/// Sends and receives allocate nothing.
/// </summary>
public sealed class UDPSocketConnection : AbstractConnection
{
    private const string FromTheServer = " from the server";

    private readonly byte[] receiveBuffer;
    private readonly ReceiverThread receiverThread;
    private volatile Socket? udpSocket;
    private IPEndPoint? ipEndPoint;
    // The server's address in the system's own form, for sends and for checking who sent each datagram.
    private SocketAddress? serverAddress;
    // The local binding (wildcard of the server's family, port 0), then the sender of each datagram received.
    private IPEndPoint? senderEndPoint;
    private SocketAddress? senderAddress;
    private long strangerDatagrams;

    public UDPSocketConnection(ConnectorOptions options) : base(options)
    {
        receiveBuffer = new byte[options.BufferSize];
        receiverThread = new ReceiverThread(Receive, "Kx.Net UDP receiver");
    }

    /// <summary>Datagrams received from a sender other than the server, dropped unread. Any thread.</summary>
    public long StrangerDatagramCount => Interlocked.Read(ref strangerDatagrams);

    protected override string LogTag => Tag.UDP_SOCKET;

    /// <summary>Resolves the host (no walk through further addresses) and prepares the socket; false on any failure.</summary>
    public override bool Initialize() => ResolveAndPrepare(endPoint =>
    {
        ipEndPoint = endPoint;
        PrepareUdpSocket();
    });

    /// <summary>
    /// Reports <see cref="ConnectionState.CONNECTING"/> then <see cref="ConnectionState.CONNECTED"/> and starts the
    /// receiver thread; an unprepared connection reports <see cref="ConnectionState.DISCONNECTED"/> instead.
    /// </summary>
    public override void Connect()
    {
        TriggerConnectionEvent(ConnectionState.CONNECTING);
        try
        {
            if (udpSocket is null)
            {
                throw new InvalidOperationException("The connection is not initialised");
            }
            TriggerConnectionEvent(ConnectionState.CONNECTED);
            StartReceiverThread();
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    /// <summary>
    /// Reports <see cref="ConnectionState.DISCONNECTING"/>, closes the socket, waits (up to
    /// <see cref="Constants.DISCONNECT_TIME_OUT"/> ms) for the receiver thread to end and reports
    /// <see cref="ConnectionState.DISCONNECTED"/>. Failures are swallowed.
    /// </summary>
    public override void Disconnect()
    {
        TriggerConnectionEvent(ConnectionState.DISCONNECTING);
        CloseSocket(Constants.DISCONNECT_TIME_OUT);
        StopReceiverThread();
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
    }

    public override IPEndPoint? GetConnectedIPEndPoint() => ipEndPoint;

    /// <summary>Sends <c>data[0 .. bytesNeedWrite - 1]</c> as one datagram to the server; failures are silent.</summary>
    public override void Send(byte[] data, int bytesNeedWrite)
    {
        var socket = udpSocket;
        var target = serverAddress;
        if (socket is null || target is null || bytesNeedWrite <= 0)
        {
            return;
        }
        try
        {
            socket.SendTo(data.AsSpan(0, bytesNeedWrite), SocketFlags.None, target);
        }
        catch (Exception)
        {
            // Datagrams are not guaranteed; a closed socket or a full buffer loses this one.
        }
    }

    protected override void CloseTransport() => CloseSocket(0);

    // Closing alone does not wake a receive blocked in another thread on every system; shutting the socket down
    // does (and reports "not connected" for a datagram socket, which is expected).
    private void CloseSocket(int timeoutMs)
    {
        var socket = udpSocket;
        if (socket is null)
        {
            return;
        }
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Not connected: a datagram socket never is.
        }
        try
        {
            socket.Close(timeoutMs);
        }
        catch (Exception)
        {
            // Closing a closed socket.
        }
    }

    private void PrepareUdpSocket()
    {
        var endPoint = ipEndPoint!;
        var family = endPoint.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        senderEndPoint = new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(senderEndPoint);
            socket.SendBufferSize = Options.BufferSize;
            socket.ReceiveBufferSize = Options.BufferSize;
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }
        serverAddress = endPoint.Serialize();
        senderAddress = new SocketAddress(family);
        udpSocket = socket;
    }

    private void StartReceiverThread()
    {
        ChangeState(ConnectionState.CONNECTED);
        receiverThread.Start();
    }

    private void StopReceiverThread() => receiverThread.Join(Constants.DISCONNECT_TIME_OUT);

    private void Receive()
    {
        var socket = udpSocket!;
        var sender = senderAddress!;
        var server = serverAddress!;
        var idle = Options.IdleTimeoutMilliseconds;
        var lastFromServer = Environment.TickCount64;
        try
        {
            if (idle > 0)
            {
                socket.ReceiveTimeout = idle;
            }
            while (IsConnected())
            {
                int count;
                try
                {
                    count = socket.ReceiveFrom(receiveBuffer, SocketFlags.None, sender);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
                {
                    // Larger than the receive buffer: it cannot be one whole frame.
                    continue;
                }
                if (!IsConnected())
                {
                    return;
                }
                if (!SameEndPoint(sender, server))
                {
                    if (Interlocked.Increment(ref strangerDatagrams) == 1)
                    {
                        UnifiedLogger.Warn(Tag.UDP_SOCKET, "dropped a datagram from a sender other than the server " + Options.Address);
                    }
                    // A stranger's datagrams do not keep the connection alive.
                    if (idle > 0 && Environment.TickCount64 - lastFromServer >= idle)
                    {
                        AbortIdle(FromTheServer);
                        return;
                    }
                    continue;
                }
                lastFromServer = Environment.TickCount64;
                if (!HandleRead(receiveBuffer, count))
                {
                    return;
                }
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut && IsConnected())
        {
            AbortIdle(FromTheServer);
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    // Same family, port and address (IPv6 flow label and scope aside), compared in the system's own layout:
    // port at bytes 2–3, the IPv4 address at 4–7, the IPv6 address at 8–23.
    private static bool SameEndPoint(SocketAddress received, SocketAddress server)
    {
        if (received.Family != server.Family)
        {
            return false;
        }
        var (start, end) = server.Family == AddressFamily.InterNetworkV6 ? (8, 24) : (4, 8);
        if (received.Size < end || server.Size < end)
        {
            return false;
        }
        var a = received.Buffer.Span;
        var b = server.Buffer.Span;
        return a[2] == b[2] && a[3] == b[3] && a[start..end].SequenceEqual(b[start..end]);
    }
}
