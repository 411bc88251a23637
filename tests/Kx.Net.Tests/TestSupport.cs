using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;
using Xunit.Sdk;

namespace Kx.Net.Tests;

/// <summary>Stands in for the host's network manager: owns the dispatcher and collects delivered messages.</summary>
internal sealed class TestOwner : INetworkOwner
{
    public Dispatcher? Dispatcher { get; private set; }

    public Action<Message>? ReceivePkgHandle { get; set; }

    public void Register(Dispatcher dispatcher) => Dispatcher = dispatcher;

    /// <summary>Runs frames (one <see cref="Dispatcher.InvokePending"/> each) until the condition holds; fails after
    /// <paramref name="timeout"/> (by default <see cref="Waiting.DefaultTimeout"/>) naming <paramref name="what"/>.</summary>
    public void RunFramesUntil(Func<bool> condition, string? what = null, TimeSpan? timeout = null,
        [CallerArgumentExpression(nameof(condition))] string conditionText = "") =>
        Waiting.Until(() => Dispatcher!.InvokePending(), condition, timeout ?? Waiting.DefaultTimeout, what ?? conditionText);
}

/// <summary>A connector with its owner, recording what reaches the scripts, in delivery order.</summary>
internal sealed class ConnectorProbe : IDisposable
{
    public ConnectorProbe()
    {
        Connector = new Connector(Owner);
        Connector.OnConnecting = () => Events.Add("CONNECTING");
        Connector.OnConnected = () => Events.Add("CONNECTED");
        Connector.OnDisconnecting = () => Events.Add("DISCONNECTING");
        Connector.OnDisconnected = () => Events.Add("DISCONNECTED");
        Owner.ReceivePkgHandle = message =>
        {
            Events.Add("message " + message.opCode);
            Received.Add((message.opCode, message.buffer.Data.AsSpan(message.headerSize + 2, message.bodySize - 2).ToArray()));
            Connector.messagePacker!.ReleaseReceiveMessage(message);
        };
    }

    public TestOwner Owner { get; } = new();

    public Connector Connector { get; }

    /// <summary>Everything delivered on the main thread: state names and "message {opCode}".</summary>
    public List<string> Events { get; } = [];

    public List<(short OpCode, byte[] Body)> Received { get; } = [];

    public static ConnectorOptions Options(string host, int port, int headerSize = 4, int maxMessageSize = Constants.DEFAULT_BUFFER_SIZE) =>
        new(host, port, ConnectionProtocol.TCP_SOCKET) { HeaderSize = headerSize, MaxMessageSize = maxMessageSize };

    /// <summary>Initialises and connects, running frames until connected.</summary>
    public bool Connect(ConnectorOptions options) =>
        Connector.Initialize(options) && ConnectAgain();

    public bool ConnectAgain()
    {
        Connector.Connect();
        Owner.RunFramesUntil(() => Events.Contains("CONNECTED") || Events.Contains("DISCONNECTED"), "the connection to end its attempt");
        return Connector.IsConnected();
    }

    public void SendEcho(params byte[] body)
    {
        var message = Connector.messagePacker!.BeginCreateMessageToSend(BaseOpCode.ECHO);
        foreach (var value in body)
        {
            message.buffer.PutByte(value);
        }
        Connector.Send(message);
        Connector.messagePacker.ReleaseSendMessage(message);
    }

    public void Dispose() => Connector.Dispose();
}

/// <summary>A demo server on a loopback address and a free port.</summary>
internal static class Servers
{
    public static DemoGameServer Start(string address = "127.0.0.1", int headerSize = 4, int maxMessageSize = Constants.DEFAULT_BUFFER_SIZE)
    {
        var server = new DemoGameServer(ConnectorProbe.Options(address, 0, headerSize, maxMessageSize));
        server.Start();
        return server;
    }

    /// <summary>A port that refuses connections on both 127.0.0.1 and ::1 (bound on both, then released).</summary>
    public static int RefusingPort()
    {
        using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        v4.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)v4.LocalEndPoint!).Port;
        if (Loopback.IPv6Available)
        {
            using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, port));
        }
        return port;
    }
}

/// <summary>Whether ::1 can be used here, and the test host names resolved without DNS.</summary>
internal static class Loopback
{
    /// <summary>A dotted test name that resolves to ::1, then 127.0.0.1.</summary>
    public const string DualName = "dual.kx.test";

    public static readonly bool IPv6Available = ProbeIPv6();

    public const string NoIPv6 = "::1 is not available on this machine";

    static Loopback()
    {
        var fallback = ConnectionUtils.Resolver;
        // Test names never reach DNS: the dual name resolves to both loopbacks, ".invalid" names fail.
        ConnectionUtils.Resolver = name => name switch
        {
            DualName => [IPAddress.IPv6Loopback, IPAddress.Loopback],
            _ when name.EndsWith(".invalid", StringComparison.Ordinal) => throw new SocketException((int)SocketError.HostNotFound),
            _ => fallback(name),
        };
    }

    /// <summary>Makes sure the test resolver is installed.</summary>
    public static string Dual => DualName;

    private static bool ProbeIPv6()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>A theory row for the ::1 loopback address, skipped with a reason when ::1 is unavailable.</summary>
internal sealed class IPv6LoopbackDataAttribute : DataAttribute
{
    private readonly object[] extra;

    public IPv6LoopbackDataAttribute(params object[] extra)
    {
        this.extra = extra;
        if (!Loopback.IPv6Available)
        {
            Skip = Loopback.NoIPv6;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["::1", .. extra]];
}

/// <summary>A fact that needs ::1; skipped with a reason when it is unavailable.</summary>
internal sealed class IPv6FactAttribute : FactAttribute
{
    public IPv6FactAttribute()
    {
        if (!Loopback.IPv6Available)
        {
            Skip = Loopback.NoIPv6;
        }
    }
}

/// <summary>Collects a raw connection's callbacks, thread-safe, with a signal on DISCONNECTED.</summary>
internal sealed class ConnectionRecorder : IDisposable
{
    public ConnectionRecorder(AbstractConnection connection)
    {
        Connection = connection;
        connection.OnConnecting = () => Record("CONNECTING");
        connection.OnConnected = () =>
        {
            Record("CONNECTED");
            Connected.Set();
        };
        connection.OnDisconnecting = () => Record("DISCONNECTING");
        connection.OnDisconnected = () =>
        {
            Record("DISCONNECTED");
            Disconnected.Set();
        };
        connection.OnDataReceived = (_, _) => { };
    }

    public AbstractConnection Connection { get; }

    public ConcurrentQueue<string> Events { get; } = new();

    /// <summary>The end point being tried at each CONNECTING.</summary>
    public ConcurrentQueue<string> Attempts { get; } = new();

    public ManualResetEventSlim Connected { get; } = new();

    public ManualResetEventSlim Disconnected { get; } = new();

    public void Dispose()
    {
        Connection.Dispose();
        Connected.Dispose();
        Disconnected.Dispose();
    }

    private void Record(string name)
    {
        if (name == "CONNECTING")
        {
            Attempts.Enqueue(Connection.GetConnectedIPEndPoint()?.ToString() ?? "none");
        }
        Events.Enqueue(name);
    }
}
