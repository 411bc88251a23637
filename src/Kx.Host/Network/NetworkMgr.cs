using System.Net.Security;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Net;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Host.Network;

/// <summary>
/// The host's owner of the one <see cref="Connector"/>. The root manager creates it, runs <see cref="Update"/>
/// once per frame (which delivers, on the main thread, what the network threads queued: connection events, then
/// messages to <see cref="ReceivePkgHandle"/>, then disconnection events) and calls <see cref="OnQuit"/> first
/// when the application quits. A failing script callback or handler is swallowed and the next one still runs.
/// The library never reconnects by itself: after <c>OnDisconnected</c> the scripts call <see cref="Connect"/> again.
/// Main thread only.
/// </summary>
public sealed class NetworkMgr : INetworkOwner
{
    private static readonly SslApplicationProtocol[] Http11 = [SslApplicationProtocol.Http11];

    private Dispatcher? dispatcher;

    /// <summary>The connector the scripts send through and set their state callbacks on; null after quit.</summary>
    public Connector? connector;

    /// <summary>The scripts' handler of every received message except pongs, read at each delivery; unset drops them.</summary>
    public Action<Message>? ReceivePkgHandle;

    /// <summary>
    /// Creates the connector (which registers its dispatcher here), sets the library's log level to warnings and
    /// makes WebSocket connections take their TLS options from <see cref="HttpTls.ClientFactory"/>.
    /// </summary>
    public NetworkMgr(KxMgr mgr)
    {
        ArgumentNullException.ThrowIfNull(mgr);
        connector = new Connector(this);
        // wss:// connections follow the host's TLS rules, read at each connect.
        WebSocketConnection.TlsClientFactory = url => HttpTls.ClientFactory(url, Http11);
        UnifiedLogger.Sink = WriteLog;
        UnifiedLogger.SetMode(LoggerMode.WARNING);
    }

    /// <summary>
    /// Seconds without any byte from the server after which <see cref="Connect"/>'s connections end (then
    /// <c>OnDisconnected</c>); 0, the default, waits for ever. A script that pings more often keeps its connection.
    /// </summary>
    public int IdleTimeoutSeconds { get; set; }

    Action<Message>? INetworkOwner.ReceivePkgHandle => ReceivePkgHandle;

    /// <summary>Called once by the connector's constructor.</summary>
    public void Register(Dispatcher dispatcher) => this.dispatcher = dispatcher;

    /// <summary>The per-frame step: delivers everything queued since the last frame. Still runs after quit.</summary>
    public void Update() => dispatcher?.InvokePending();

    /// <summary>
    /// Connects over TCP to <paramref name="hostName"/> (name or address literal) and <paramref name="port"/> with
    /// fresh default options (but <see cref="IdleTimeoutSeconds"/>), connection, packer and ping history; a previous
    /// connection is closed first. The outcome arrives as state callbacks; a host
    /// that cannot be resolved ends in <c>OnDisconnected</c>. Nothing after quit.
    /// </summary>
    public void Connect(string hostName, int port)
    {
        if (connector is not { } current)
        {
            return;
        }

        var options = new ConnectorOptions(hostName, port, ConnectionProtocol.TCP_SOCKET)
        {
            IdleTimeoutMilliseconds = (int)Math.Min(int.MaxValue, Math.Max(0, IdleTimeoutSeconds) * 1000L),
        };
        current.Initialize(options);
        current.Connect();
    }

    /// <summary>Disconnects when connected; always forgets any partly received frame.</summary>
    public void Disconnect() => connector?.Disconnect();

    /// <summary>The quit step: disposes the connector (closing the connection) and drops it.</summary>
    public void OnQuit()
    {
        connector?.Dispose();
        connector = null;
    }

    // The library's lines go to the platform log; this runs on whichever thread logs.
    private static void WriteLog(LoggerMode severity, string line)
    {
        switch (severity)
        {
            case LoggerMode.ERROR: Log.Error(line); break;
            case LoggerMode.WARNING: Log.Warning(line); break;
            default: Log.Info(line); break;
        }
    }
}
