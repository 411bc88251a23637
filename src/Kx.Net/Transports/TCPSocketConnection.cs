using System.Net;
using System.Net.Sockets;
using Kx.Net.Delivery;

namespace Kx.Net.Transports;

/// <summary>
/// TCP transport. <see cref="Initialize"/> resolves the host (blocking); <see cref="Connect"/> connects
/// asynchronously and, for a host name whose first choice fails, walks every resolved address in resolver order
/// before reporting one <see cref="ConnectionState.DISCONNECTED"/>. Once connected, one dedicated receiver thread
/// blocks in receive and hands every chunk (up to <see cref="ConnectorOptions.BufferSize"/> bytes) to
/// <see cref="AbstractConnection.OnDataReceived"/>; the peer's close, five empty reads in a row or a receive failure
/// end it with one <see cref="ConnectionState.DISCONNECTED"/>, as does
/// <see cref="ConnectorOptions.IdleTimeoutMilliseconds"/> of silence when it is set.
/// Sends coalesce (<see cref="StreamSender"/>): each send is copied into one queue, which the caller writes once its
/// burst has queued 16 KiB, the main thread writes as each delivery pass starts and ends, and otherwise a sender thread
/// of the connection's own writes once the burst has stopped growing it (a few microseconds of quiet). Sends made
/// before the connect completes leave once it has; a disconnect first lets what was sent before it leave (from the
/// sender thread, up to <see cref="Constants.DISCONNECT_TIME_OUT"/> ms; the caller does not wait). More than
/// <see cref="ConnectorOptions.MaxUnsentBytes"/> not yet taken by the server closes the connection.
/// No connect time-out of its own; the socket layer decides.
/// </summary>
public sealed class TCPSocketConnection : AbstractConnection
{
    private readonly ReceiverThread receiverThread;
    private readonly StreamSender outgoing;
    private volatile Socket? tcpSocket;
    private IPEndPoint? ipEndPoint;
    private IPAddress[]? addressList;
    private int currentAddressIndex = -1;
    // Set by the first Disconnect: a connect attempt still under way then ends without trying further addresses.
    private volatile bool closed;
    private SocketAsyncEventArgs? connectArgs;

    public TCPSocketConnection(ConnectorOptions options) : base(options)
    {
        receiverThread = new ReceiverThread(Receive, "Kx.Net TCP receiver");
        outgoing = new StreamSender("Kx.Net TCP sender", options.MaxUnsentBytes, unsent =>
            Abort("the server has not taken " + unsent + " bytes of sends (MaxUnsentBytes " + options.MaxUnsentBytes
                + "); the connection is closed"));
    }

    protected override string LogTag => Tag.TCP_SOCKET;

    /// <summary>Resolves the host (a host name is looked up twice: all addresses, then the preferred one) and prepares the
    /// socket.</summary>
    public override bool Initialize()
    {
        if (Options.HostType == HostType.DOMAIN)
        {
            addressList = ConnectionUtils.GetAddressList(Options.Host);
        }
        return ResolveAndPrepare(endPoint =>
        {
            ipEndPoint = endPoint;
            PrepareTcpSocket();
        });
    }

    /// <summary>Reports <see cref="ConnectionState.CONNECTING"/> and starts connecting to the current end point.</summary>
    public override void Connect()
    {
        TriggerConnectionEvent(ConnectionState.CONNECTING);
        try
        {
            var socket = tcpSocket ?? throw new InvalidOperationException("The connection is not initialised");
            var args = connectArgs!;
            if (!socket.ConnectAsync(args))
            {
                OnConnect(socket, args);
            }
        }
        catch (SocketException)
        {
            HandleConnectError();
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    /// <summary>
    /// Reports <see cref="ConnectionState.DISCONNECTING"/>, stops receiving, hands what is still queued to the sender
    /// thread, reports <see cref="ConnectionState.DISCONNECTED"/> and waits (up to
    /// <see cref="Constants.DISCONNECT_TIME_OUT"/> ms, in practice a moment) for the receiver thread to end; returns
    /// without waiting for the peer. The sender thread writes the rest for up to <see cref="Constants.DISCONNECT_TIME_OUT"/>
    /// ms in all, then shuts the socket down both ways and closes it within what is left of that time (a peer that
    /// never reads costs its thread that long, never the caller). Each call reports both states again.
    /// </summary>
    public override void Disconnect()
    {
        closed = true;
        TriggerConnectionEvent(ConnectionState.DISCONNECTING);
        var socket = tcpSocket;
        if (socket is not null)
        {
            try
            {
                // The receiver's blocking receive returns at once (it finds the state changed and ends).
                socket.Shutdown(SocketShutdown.Receive);
            }
            catch (Exception)
            {
                // Not connected or already closed.
            }
        }
        // What was sent before the disconnect leaves first, as the socket's own unsent bytes do when it closes.
        outgoing.FinishThenClose(Constants.DISCONNECT_TIME_OUT, left => Close(socket, left));
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        // Nothing may still work on the received data once this returns (the connector resets its packer next).
        receiverThread.Join(Constants.DISCONNECT_TIME_OUT);
    }

    // Shuts the socket down and closes it, allowing up to the given milliseconds for the peer to take what is unsent;
    // with none left (the sends could not all be written in time) the connection is reset and the rest dropped.
    private static void Close(Socket? socket, int milliseconds)
    {
        if (socket is null)
        {
            return;
        }
        try
        {
            if (milliseconds <= 0)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            else
            {
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception)
        {
            // Not connected or already closed.
        }
        try
        {
            if (milliseconds <= 0)
            {
                socket.Close();
            }
            else
            {
                socket.Close(milliseconds);
            }
        }
        catch (Exception)
        {
            // Closing a closed socket.
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        connectArgs?.Dispose();
        outgoing.Dispose();
    }

    public override IPEndPoint? GetConnectedIPEndPoint() => ipEndPoint;

    public override void Send(byte[] data, int bytesNeedWrite) => Send(data, bytesNeedWrite, flushFollows: false);

    /// <summary>
    /// As <see cref="Send(byte[], int)"/>; with <paramref name="flushFollows"/> the caller will call
    /// <see cref="FlushSends"/> shortly (a delivery pass under way), so a sleeping sender thread is not woken for it.
    /// </summary>
    internal override void Send(byte[] data, int bytesNeedWrite, bool flushFollows)
    {
        if (bytesNeedWrite > 0)
        {
            outgoing.Enqueue(data, bytesNeedWrite, flushFollows);
        }
    }

    internal override void FlushSends() => outgoing.Flush();

    protected override void CloseTransport()
    {
        outgoing.Stop();
        var socket = tcpSocket;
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
            // The peer may have gone already.
        }
        socket.Close();
    }

    private void PrepareTcpSocket()
    {
        var endPoint = ipEndPoint!;
        var family = endPoint.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = Options.BufferSize,
            ReceiveBufferSize = Options.BufferSize,
        };
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint };
        args.Completed += OnConnect;
        var previousSocket = tcpSocket;
        var previousArgs = connectArgs;
        tcpSocket = socket;
        connectArgs = args;
        previousSocket?.Dispose();
        previousArgs?.Dispose();
    }

    private void OnConnect(object? sender, SocketAsyncEventArgs args)
    {
        try
        {
            if (args.SocketError is SocketError.Success or SocketError.IsConnected)
            {
                // Only a connection still connecting becomes connected: one closed meanwhile stays closed.
                if (TriggerConnectionEvent(ConnectionState.CONNECTING, ConnectionState.CONNECTED))
                {
                    outgoing.Start(tcpSocket!);
                    receiverThread.Start();
                }
            }
            else
            {
                HandleConnectError();
            }
        }
        catch (Exception)
        {
            // A failure while handling the result ends the attempt instead of leaving it connecting forever.
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    // Whatever the error, tries the next resolved address of a host name; after the last one, reports
    // DISCONNECTED. The walk starts at index 0, so the first choice is tried again in its turn.
    private void HandleConnectError()
    {
        if (closed)
        {
            return;
        }
        if (addressList is { } addresses)
        {
            currentAddressIndex++;
            if (currentAddressIndex < addresses.Length)
            {
                ipEndPoint = new IPEndPoint(addresses[currentAddressIndex], Options.Port);
                PrepareTcpSocket();
                ChangeState(ConnectionState.DISCONNECTED);
                Connect();
                return;
            }
            currentAddressIndex = -1;
        }
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
    }

    private void Receive()
    {
        try
        {
            var socket = tcpSocket!;
            if (Options.IdleTimeoutMilliseconds > 0)
            {
                socket.ReceiveTimeout = Options.IdleTimeoutMilliseconds;
            }
            if (ChunkReceiver is { } chunks)
            {
                // Straight into the packer's chunks, whose whole frames are then delivered without a copy.
                while (IsConnected())
                {
                    var space = chunks.NextReceiveSpace();
                    var count = socket.Receive(space.Array!, space.Offset, space.Count, SocketFlags.None);
                    if (!HandleChunkRead(chunks, count))
                    {
                        return;
                    }
                }
                return;
            }
            var receiveBuffer = new byte[Options.BufferSize];
            while (IsConnected())
            {
                var count = socket.Receive(receiveBuffer, 0, receiveBuffer.Length, SocketFlags.None);
                if (!HandleRead(receiveBuffer, count))
                {
                    return;
                }
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut && IsConnected())
        {
            AbortIdle();
        }
        catch (Exception e) when (e is not (SocketException or ObjectDisposedException) && IsConnected())
        {
            AbortAfterReceiveFailure(e);
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }
}
