using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kx.Net;

/// <summary>
/// TCP transport. <see cref="Initialize"/> resolves the host (blocking); <see cref="Connect"/> connects
/// asynchronously and, for a host name whose first choice fails, walks every resolved address in resolver order
/// before reporting one <see cref="ConnectionState.DISCONNECTED"/>. Once connected, one dedicated receiver thread
/// blocks in receive and hands every chunk (up to <see cref="ConnectorOptions.BufferSize"/> bytes) to
/// <see cref="AbstractConnection.OnDataReceived"/>; the peer's close, five empty reads in a row or a receive failure
/// end it with one <see cref="ConnectionState.DISCONNECTED"/>, as does
/// <see cref="ConnectorOptions.IdleTimeoutMilliseconds"/> of silence when it is set.
/// Sends coalesce: each send is copied into a queue that a pool thread sends once the caller's burst of sends stops
/// growing it (a few microseconds of quiet); a burst past 16 KiB is sent by the caller's thread itself. While one
/// asynchronous send is in flight, later sends wait in the queue and leave together, in order, when it completes.
/// No connect time-out of its own; the socket layer decides.
/// </summary>
public sealed class TCPSocketConnection : AbstractConnection
{
    private const int InitialSendBufferSize = 4096;
    // A pool thread asked to send waits until the caller's burst of sends has stopped growing the queue for this long
    // (or the queue holds SettleBytes, or MaxSettle has passed), so the burst leaves in one write.
    private static readonly long QuietTicks = Stopwatch.Frequency / 250_000;
    private static readonly long MaxSettleTicks = Stopwatch.Frequency / 5_000;
    private const int SettleBytes = 64 * 1024;
    // A burst that has queued this much is sent by the caller itself, from bytes still in its cache.
    private const int InlineSendBytes = 16 * 1024;

    private readonly ReceiverThread receiverThread;
    private readonly SocketAsyncEventArgs sendArgs = new();
    private readonly Lock sendLock = new();
    private readonly SendFlusher sendFlusher;
    private volatile Socket? tcpSocket;
    private IPEndPoint? ipEndPoint;
    private IPAddress[]? addressList;
    private int currentAddressIndex = -1;
    // Set by the first Disconnect: a connect attempt still under way then ends without trying further addresses.
    private volatile bool closed;
    private SocketAsyncEventArgs? connectArgs;

    // Send coalescing, under sendLock: the bytes of the send in flight and the bytes queued behind it; whether a
    // thread is sending (it takes the queue when its send completes) and whether a pool thread is on its way to.
    private Socket? sendingSocket;
    private byte[] sendingBytes = new byte[InitialSendBufferSize];
    private int sendingCount;
    private int sentCount;
    private byte[] queuedBytes = new byte[InitialSendBufferSize];
    private int queuedCount;
    private bool pumping;
    private bool flushQueued;
    // Whether queuedCount > 0, readable without the lock.
    private bool hasQueued;

    public TCPSocketConnection(ConnectorOptions options) : base(options)
    {
        sendArgs.Completed += OnSend;
        sendFlusher = new SendFlusher(this);
        receiverThread = new ReceiverThread(Receive, "Kx.Net TCP receiver");
    }

    protected override string LogTag => Tag.TCP_SOCKET;

    /// <summary>Resolves the host (a host name is looked up twice: all addresses, then the preferred one) and prepares the
    /// socket.</summary>
    public override bool Initialize()
    {
        if (options.HostType == HostType.DOMAIN)
        {
            addressList = ConnectionUtils.GetAddressList(options.Host);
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
    /// Reports <see cref="ConnectionState.DISCONNECTING"/>, shuts the socket down and closes it (allowing
    /// <see cref="Constants.DISCONNECT_TIME_OUT"/> ms for unsent data), reports <see cref="ConnectionState.DISCONNECTED"/>
    /// and waits (up to the same time) for the receiver thread to end. Each call reports both states again.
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
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Not connected or already closed.
            }
            try
            {
                socket.Close(Constants.DISCONNECT_TIME_OUT);
            }
            catch (Exception)
            {
                // Closing a closed socket.
            }
        }
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        // The receiver thread fails in its receive and ends; wait for it so that nothing still works on the
        // received data (the connector resets its packer next).
        receiverThread.Join(Constants.DISCONNECT_TIME_OUT);
    }

    public override void Dispose()
    {
        base.Dispose();
        connectArgs?.Dispose();
        sendArgs.Dispose();
    }

    public override IPEndPoint? GetConnectedIPEndPoint() => ipEndPoint;

    public override void Send(byte[] data, int bytesNeedWrite) => Send(data, bytesNeedWrite, flushFollows: false);

    /// <summary>
    /// As <see cref="Send(byte[], int)"/>; with <paramref name="flushFollows"/> the caller will call
    /// <see cref="FlushSends"/> shortly (a delivery pass under way), so no pool thread is asked to send.
    /// </summary>
    internal override void Send(byte[] data, int bytesNeedWrite, bool flushFollows)
    {
        if (bytesNeedWrite <= 0)
        {
            return;
        }
        var sendHere = false;
        lock (sendLock)
        {
            var socket = tcpSocket;
            if (socket is null)
            {
                return;
            }
            Append(ref queuedBytes, ref queuedCount, data, bytesNeedWrite);
            Volatile.Write(ref hasQueued, true);
            if (pumping)
            {
                return;
            }
            if (queuedCount >= InlineSendBytes && !flushFollows)
            {
                sendHere = true;
            }
            else if (flushQueued || flushFollows)
            {
                return;
            }
            else
            {
                flushQueued = true;
            }
        }
        if (sendHere)
        {
            // A long burst leaves from the caller's thread, from bytes still in its cache.
            StartSending(fromPool: false);
            return;
        }
        // A pool thread sends what is queued once the caller's burst ends, so the burst leaves in few send calls;
        // the main thread's delivery pass (FlushSends) may send it first.
        ThreadPool.UnsafeQueueUserWorkItem(sendFlusher, preferLocal: false);
    }

    internal override void FlushSends()
    {
        // Read without the lock: a main thread that flushes after every pass takes the lock only when there is work.
        if (Volatile.Read(ref hasQueued))
        {
            StartSending(fromPool: false);
        }
    }

    protected override void CloseTransport()
    {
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

    private static void Append(ref byte[] target, ref int count, byte[] data, int length)
    {
        if (target.Length - count < length)
        {
            Array.Resize(ref target, Math.Max(target.Length * 2, count + length));
        }
        Buffer.BlockCopy(data, 0, target, count, length);
        count += length;
    }

    private void PrepareTcpSocket()
    {
        var endPoint = ipEndPoint!;
        var family = endPoint.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            SendBufferSize = options.BufferSize,
            ReceiveBufferSize = options.BufferSize,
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
                ipEndPoint = new IPEndPoint(addresses[currentAddressIndex], options.Port);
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
            if (options.IdleTimeoutMilliseconds > 0)
            {
                socket.ReceiveTimeout = options.IdleTimeoutMilliseconds;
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
            var receiveBuffer = new byte[options.BufferSize];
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

    // Issues sends until one is pending or nothing is left; completions that finish at once are handled here.
    private void PumpSend(Socket socket)
    {
        while (true)
        {
            bool pending;
            try
            {
                sendArgs.SetBuffer(sendingBytes, sentCount, sendingCount - sentCount);
                pending = socket.SendAsync(sendArgs);
            }
            catch (Exception)
            {
                AbandonSends();
                return;
            }
            if (pending || !CompleteSend())
            {
                return;
            }
        }
    }

    // Takes everything queued so far as the send in flight and sends it, unless another thread is sending already
    // (it takes the queue when its send completes).
    private void StartSending(bool fromPool)
    {
        if (fromPool)
        {
            WaitForBurstEnd();
        }
        Socket socket;
        lock (sendLock)
        {
            if (fromPool)
            {
                flushQueued = false;
            }
            if (pumping || queuedCount == 0 || tcpSocket is not { } current)
            {
                return;
            }
            pumping = true;
            socket = sendingSocket = current;
            (sendingBytes, queuedBytes) = (queuedBytes, sendingBytes);
            sendingCount = queuedCount;
            sentCount = 0;
            queuedCount = 0;
            hasQueued = false;
        }
        PumpSend(socket);
    }

    // A pool thread that sent while the caller is still appending would contend with it for the queue's lock and cache
    // lines on every frame, and split the burst into many small writes: it measured as more than half of an echo's cost.
    // Reads the queue's length without the lock (a snapshot is enough to see it still growing).
    private void WaitForBurstEnd()
    {
        var last = Volatile.Read(ref queuedCount);
        var start = Stopwatch.GetTimestamp();
        var next = start + QuietTicks;
        while (true)
        {
            // Only the clock is read between looks at the queue, so the caller's cache lines stay its own.
            var now = Stopwatch.GetTimestamp();
            if (now < next)
            {
                Thread.SpinWait(4);
                continue;
            }
            var count = Volatile.Read(ref queuedCount);
            if (count == 0 || count == last || count >= SettleBytes || now - start >= MaxSettleTicks)
            {
                return;
            }
            last = count;
            next = now + QuietTicks;
        }
    }

    private void OnSend(object? sender, SocketAsyncEventArgs args)
    {
        if (CompleteSend())
        {
            PumpSend(sendingSocket!);
        }
    }

    // Accounts for a finished send; true when more bytes (the rest, or the queue) must go next.
    private bool CompleteSend()
    {
        if (sendArgs.SocketError != SocketError.Success || sendArgs.BytesTransferred <= 0)
        {
            AbandonSends();
            return false;
        }
        lock (sendLock)
        {
            sentCount += sendArgs.BytesTransferred;
            if (sentCount < sendingCount)
            {
                return true;
            }
            sentCount = 0;
            if (queuedCount == 0)
            {
                sendingCount = 0;
                pumping = false;
                return false;
            }
            (sendingBytes, queuedBytes) = (queuedBytes, sendingBytes);
            sendingCount = queuedCount;
            queuedCount = 0;
            hasQueued = false;
            return true;
        }
    }

    private void AbandonSends()
    {
        lock (sendLock)
        {
            pumping = false;
            sendingCount = 0;
            sentCount = 0;
            queuedCount = 0;
            hasQueued = false;
        }
    }

    private sealed class SendFlusher(TCPSocketConnection connection) : IThreadPoolWorkItem
    {
        public void Execute() => connection.StartSending(fromPool: true);
    }
}
