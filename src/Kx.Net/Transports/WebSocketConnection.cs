using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kx.Net.Delivery;

namespace Kx.Net.Transports;

/// <summary>
/// WebSocket transport to the URL built from the options (<see cref="BuildUrl"/>): one frame (op code and body, no
/// length prefix) per binary message each way. <see cref="Initialize"/> resolves the host as the other transports do;
/// <see cref="Connect"/> reports <see cref="ConnectionState.CONNECTING"/> and opens the connection in the background,
/// then reports <see cref="ConnectionState.CONNECTED"/>, or <see cref="ConnectionState.DISCONNECTED"/> with a logged
/// line when it is refused or the handshake does not finish within
/// <see cref="ConnectorOptions.WebSocketHandshakeTimeout"/>. wss:// connections take their TLS options from the
/// process-wide <see cref="TlsClientFactory"/>. A text message or a message larger than
/// <see cref="ConnectorOptions.MaxMessageSize"/> ends the connection with a logged line and one
/// <see cref="ConnectionState.DISCONNECTED"/>; nothing is written past the receive buffer. So does silence for
/// <see cref="ConnectorOptions.IdleTimeoutMilliseconds"/> when it is set. Sends are copied into a
/// queue that one background loop sends message by message, so the caller may release its bytes at once; send
/// failures are silent. No proxy is used. Once connected, sending and receiving allocate nothing of their own.
/// </summary>
public sealed class WebSocketConnection : AbstractConnection
{
    private const int InitialSendBufferSize = 4096;
    private const int FrameLengthSize = 4;
    // Bytes waiting to be sent beyond which further sends are dropped (a peer that stopped reading).
    private const int SendQueueLimit = 16 << 20;

    private static volatile WebSocketTlsClientFactory tlsClientFactory = DefaultTlsClientFactory;

    private readonly string url;
    private readonly byte[] receiveBuffer;
    private readonly Lock sendLock = new();
    private readonly WakeSignal sendSignal = new();
    private Uri? uri;
    private IPEndPoint? ipEndPoint;
    private ClientWebSocket? webSocket;
    private HttpMessageInvoker? invoker;
    private volatile bool closing;
    private int connectStarted;
    // With an idle time-out: when the last message or fragment arrived, and the timer that checks it.
    private long lastReceived;
    private Timer? idleTimer;

    // Under sendLock: frames queued as a 4-byte length and the bytes; the loop swaps in the queue and sends it.
    private byte[] queuedBytes = new byte[InitialSendBufferSize];
    private int queuedCount;
    private byte[] sendingBytes = new byte[InitialSendBufferSize];
    private int sendingCount;
    private bool overflowLogged;

    public WebSocketConnection(ConnectorOptions options) : base(options)
    {
        url = BuildUrl(options);
        receiveBuffer = new byte[options.MaxMessageSize];
    }

    /// <summary>
    /// The TLS options of every wss:// connection, read at each connect. The host installs its own TLS rules here;
    /// the default sends the host name (none for an address literal) and checks the certificate against the
    /// system's roots. Any thread.
    /// </summary>
    public static WebSocketTlsClientFactory TlsClientFactory
    {
        get => tlsClientFactory;
        set => tlsClientFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The server URL this connection uses.</summary>
    public string Url => url;

    protected override string LogTag => Tag.WEB_SOCKET;

    /// <summary>
    /// <see cref="ConnectorOptions.WebSocketUrlPrefix"/> "://" host ":" port, then "/"
    /// <see cref="ConnectorOptions.WebSocketUrlPostfix"/> when the postfix is not empty. An IPv6 literal host is
    /// written in brackets, as URLs need.
    /// </summary>
    public static string BuildUrl(ConnectorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var authority = IPAddress.TryParse(options.Host, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6
            ? "[" + options.Host + "]:" + options.Port
            : options.Address;
        var text = options.WebSocketUrlPrefix + "://" + authority;
        return string.IsNullOrEmpty(options.WebSocketUrlPostfix) ? text : text + "/" + options.WebSocketUrlPostfix;
    }

    /// <summary>The default TLS options: the host name as the server name, the system's certificate check.</summary>
    public static SslClientAuthenticationOptions DefaultTlsClientFactory(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var isName = url.HostNameType is UriHostNameType.Dns or UriHostNameType.Basic;
        return new SslClientAuthenticationOptions { TargetHost = isName ? url.IdnHost : null };
    }

    /// <summary>False when the URL is not a ws:// or wss:// URL or the host cannot be resolved.</summary>
    public override bool Initialize()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("ws" or "wss"))
        {
            UnifiedLogger.Warn(Tag.WEB_SOCKET, "not a WebSocket URL: " + url);
            return false;
        }
        uri = parsed;
        return ResolveAndPrepare(endPoint => ipEndPoint = endPoint);
    }

    /// <summary>Reports <see cref="ConnectionState.CONNECTING"/> and opens the connection in the background.</summary>
    public override void Connect()
    {
        TriggerConnectionEvent(ConnectionState.CONNECTING);
        try
        {
            var target = uri ?? throw new InvalidOperationException("The connection is not initialised");
            var endPoint = ipEndPoint!;
            if (Interlocked.Exchange(ref connectStarted, 1) != 0)
            {
                throw new InvalidOperationException("A connection serves one connect");
            }
            var tls = target.Scheme == "wss";
            var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                ConnectCallback = (_, token) => OpenStreamAsync(endPoint, target, tls, token),
            };
            invoker = new HttpMessageInvoker(handler);
            var socket = new ClientWebSocket();
            webSocket = socket;
            // The TLS layer, when there is one, is ours (in the connect callback), so the handshake itself goes
            // out as plain HTTP over it.
            var requestUri = tls ? new UriBuilder(target) { Scheme = "ws" }.Uri : target;
            _ = RunAsync(socket, requestUri);
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    /// <summary>
    /// Reports <see cref="ConnectionState.DISCONNECTING"/>, sends the closing handshake (allowing
    /// <see cref="Constants.DISCONNECT_TIME_OUT"/> ms), drops the connection and reports
    /// <see cref="ConnectionState.DISCONNECTED"/>. Failures are swallowed.
    /// </summary>
    public override void Disconnect()
    {
        TriggerConnectionEvent(ConnectionState.DISCONNECTING);
        closing = true;
        var socket = webSocket;
        if (socket is not null)
        {
            try
            {
                if (socket.State == WebSocketState.Open)
                {
                    socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None)
                        .Wait(Constants.DISCONNECT_TIME_OUT);
                }
            }
            catch (Exception)
            {
                // The peer is gone already.
            }
        }
        CloseTransport();
        sendSignal.Set();
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
    }

    public override void Dispose()
    {
        base.Dispose();
        webSocket?.Dispose();
        invoker?.Dispose();
    }

    /// <summary>The resolved server address and port, or null before <see cref="Initialize"/>.</summary>
    public override IPEndPoint? GetConnectedIPEndPoint() => ipEndPoint;

    /// <summary>Queues <c>data[0 .. bytesNeedWrite - 1]</c> as one binary message; nothing unless connected.</summary>
    public override void Send(byte[] data, int bytesNeedWrite)
    {
        if (bytesNeedWrite <= 0)
        {
            return;
        }
        lock (sendLock)
        {
            if (closing || state != ConnectionState.CONNECTED)
            {
                return;
            }
            var needed = queuedCount + FrameLengthSize + bytesNeedWrite;
            if (needed > SendQueueLimit)
            {
                if (!overflowLogged)
                {
                    overflowLogged = true;
                    UnifiedLogger.Warn(Tag.WEB_SOCKET, "the server reads too slowly; messages are dropped");
                }
                return;
            }
            if (needed > queuedBytes.Length)
            {
                Array.Resize(ref queuedBytes, Math.Max(queuedBytes.Length * 2, needed));
            }
            BinaryPrimitives.WriteInt32LittleEndian(queuedBytes.AsSpan(queuedCount), bytesNeedWrite);
            Buffer.BlockCopy(data, 0, queuedBytes, queuedCount + FrameLengthSize, bytesNeedWrite);
            queuedCount = needed;
        }
        sendSignal.Set();
    }

    protected override void CloseTransport()
    {
        closing = true;
        idleTimer?.Dispose();
        try
        {
            webSocket?.Abort();
        }
        catch (Exception)
        {
            // Already closed.
        }
        sendSignal.Set();
    }

    private static async ValueTask<Stream> OpenStreamAsync(IPEndPoint endPoint, Uri target, bool tls, CancellationToken token)
    {
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, token).ConfigureAwait(false);
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (tls)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                try
                {
                    await ssl.AuthenticateAsClientAsync(tlsClientFactory(target), token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    await ssl.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
                stream = ssl;
            }
            return stream;
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }
    }

    // The connection's life: the opening handshake under its time-out, then the receive loop (the send loop runs
    // beside it). Each step reports its own end; whatever escapes ends in DISCONNECTED.
    private async Task RunAsync(ClientWebSocket socket, Uri requestUri)
    {
        try
        {
            var timeout = Options.WebSocketHandshakeTimeout;
            using (var handshake = new CancellationTokenSource(timeout))
            {
                try
                {
                    await socket.ConnectAsync(requestUri, invoker, handshake.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (!closing)
                    {
                        var why = handshake.IsCancellationRequested
                            ? "no answer to the opening handshake within " + timeout + " ms"
                            : Innermost(e).Message;
                        UnifiedLogger.Warn(Tag.WEB_SOCKET, "connection to " + url + " failed: " + why);
                    }
                    TriggerConnectionEvent(ConnectionState.DISCONNECTED);
                    CloseTransport();
                    return;
                }
            }
            if (closing)
            {
                return;
            }
            TriggerConnectionEvent(ConnectionState.CONNECTED);
            StartIdleTimer();
            _ = SendLoopAsync(socket);
            await ReceiveLoopAsync(socket).ConfigureAwait(false);
        }
        catch (Exception)
        {
            TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        var filled = 0;
        while (true)
        {
            ValueWebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(receiveBuffer.AsMemory(filled), CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Closed by Disconnect, or the connection broke.
                TriggerConnectionEvent(ConnectionState.DISCONNECTED);
                CloseTransport();
                return;
            }
            Volatile.Write(ref lastReceived, Environment.TickCount64);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                TriggerConnectionEvent(ConnectionState.DISCONNECTED);
                await AnswerCloseAsync(socket).ConfigureAwait(false);
                CloseTransport();
                return;
            }
            if (result.MessageType == WebSocketMessageType.Text)
            {
                await RefuseAsync(socket, WebSocketCloseStatus.InvalidMessageType,
                    "the server sent a text message; frames travel as binary messages only").ConfigureAwait(false);
                return;
            }
            filled += result.Count;
            if (result.EndOfMessage)
            {
                if (!TriggerDataReceivedEvent(receiveBuffer, filled))
                {
                    return;
                }
                filled = 0;
            }
            else if (filled == receiveBuffer.Length)
            {
                await RefuseAsync(socket, WebSocketCloseStatus.MessageTooBig,
                    "the server sent a message larger than the maximum message size of " + receiveBuffer.Length + " bytes")
                    .ConfigureAwait(false);
                return;
            }
        }
    }

    // Completes the server's closing handshake and drops the socket.
    private static Task AnswerCloseAsync(WebSocket socket) => CloseOutputAsync(socket, WebSocketCloseStatus.NormalClosure);

    // A message the protocol does not allow: logged, DISCONNECTED, the server told why, the connection dropped.
    private async Task RefuseAsync(WebSocket socket, WebSocketCloseStatus status, string reason)
    {
        closing = true;
        UnifiedLogger.Error(Tag.WEB_SOCKET, reason);
        TriggerConnectionEvent(ConnectionState.DISCONNECTED);
        await CloseOutputAsync(socket, status).ConfigureAwait(false);
        CloseTransport();
    }

    private static async Task CloseOutputAsync(WebSocket socket, WebSocketCloseStatus status)
    {
        try
        {
            await socket.CloseOutputAsync(status, null, CancellationToken.None)
                .WaitAsync(TimeSpan.FromMilliseconds(Constants.DISCONNECT_TIME_OUT)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The server did not wait for the answer.
        }
        socket.Abort();
    }

    private async Task SendLoopAsync(ClientWebSocket socket)
    {
        try
        {
            while (!closing)
            {
                await sendSignal.WaitAsync().ConfigureAwait(false);
                while (!closing && TakeQueued())
                {
                    var offset = 0;
                    while (offset < sendingCount)
                    {
                        var length = BinaryPrimitives.ReadInt32LittleEndian(sendingBytes.AsSpan(offset));
                        var message = sendingBytes.AsMemory(offset + FrameLengthSize, length);
                        await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                        offset += FrameLengthSize + length;
                    }
                }
            }
        }
        catch (Exception)
        {
            // A broken connection is noticed by the receive loop; what is queued is lost.
        }
    }

    // Checks a few times per idle period whether anything arrived; silence for the whole period ends the connection.
    private void StartIdleTimer()
    {
        var idle = Options.IdleTimeoutMilliseconds;
        if (idle <= 0)
        {
            return;
        }
        Volatile.Write(ref lastReceived, Environment.TickCount64);
        var period = Math.Max(10, idle / 4);
        idleTimer = new Timer(static state => ((WebSocketConnection)state!).CheckIdle(), this, period, period);
    }

    private void CheckIdle()
    {
        var idle = Options.IdleTimeoutMilliseconds;
        if (IsConnected() && Environment.TickCount64 - Volatile.Read(ref lastReceived) >= idle)
        {
            AbortIdle();
        }
    }

    // Swaps the queue in as the bytes to send; false when nothing is queued.
    private bool TakeQueued()
    {
        lock (sendLock)
        {
            if (queuedCount == 0)
            {
                sendingCount = 0;
                return false;
            }
            (sendingBytes, queuedBytes) = (queuedBytes, sendingBytes);
            sendingCount = queuedCount;
            queuedCount = 0;
            return true;
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }
        return e;
    }
}
