/*
 * Tests the WebSocket client against the demo server, and against bare TCP listeners where the
 * server must stay silent. WebSocketConnectionTests covers the URL, normal traffic, size limits
 * and both ways of closing. WebSocketFaultTests covers broken peers and also reads the log, so it
 * swaps the static logger sink for the length of a test and belongs to the logger collection. Both
 * run frames until an event or reply arrives, then compare what the probe recorded. Messages carry
 * a two-byte op code and the body, without a length prefix.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

public class WebSocketConnectionTests
{
    /// <summary>
    /// The postfix has to match the path the demo server serves. maxMessageSize is the client's
    /// limit, lowered by tests that probe the boundary.
    /// </summary>
    private static ConnectorOptions Options(string host, int port, int maxMessageSize = Constants.DEFAULT_BUFFER_SIZE) =>
        new(host, port, ConnectionProtocol.WEB_SOCKET)
        {
            WebSocketUrlPostfix = DemoGameServer.WebSocketPath,
            MaxMessageSize = maxMessageSize,
        };

    /// <summary>
    /// Shared with WebSocketFaultTests, hence internal. Port 0 lets the system choose; callers read
    /// WebSocketPort and dispose the server.
    /// </summary>
    internal static DemoGameServer StartServer(string address)
    {
        var server = new DemoGameServer(ConnectorProbe.Options(address, 0), DemoTransports.WebSocket);
        server.Start();
        return server;
    }

    /// <summary>
    /// An empty postfix leaves no trailing slash, an IPv6 host gets brackets so its colons are not
    /// taken for the port, and the port is written out even when it is the scheme's default, as
    /// with 443 for wss. The connection is only created, never opened.
    /// </summary>
    [Theory]
    [InlineData("ws", "10.0.0.5", 8080, "game", "ws://10.0.0.5:8080/game")]
    [InlineData("ws", "10.0.0.5", 8080, "", "ws://10.0.0.5:8080")]
    [InlineData("wss", "game.example.com", 443, "a/b", "wss://game.example.com:443/a/b")]
    [InlineData("ws", "::1", 7000, "game", "ws://[::1]:7000/game")]
    public void The_url_is_prefix_address_and_the_postfix_when_there_is_one(
        string prefix, string host, int port, string postfix, string url)
    {
        var options = new ConnectorOptions(host, port, ConnectionProtocol.WEB_SOCKET)
        {
            WebSocketUrlPrefix = prefix,
            WebSocketUrlPostfix = postfix,
        };
        var connection = Assert.IsType<WebSocketConnection>(UnifiedNetworkFactory.CreateConnection(options));
        Assert.Equal(url, connection.Url);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void Connects_echoes_logs_in_and_answers_pings_then_a_server_close_ends_it_once_and_it_reconnects(string address)
    {
        using var server = StartServer(address);
        using var probe = new ConnectorProbe();
        for (var round = 0; round < 2; round++)
        {
            // Round two reuses the same probe, so old events, replies and ping state must go first
            // or its waits would end at once.
            probe.Events.Clear();
            probe.Received.Clear();
            probe.Connector.ResetPing();
            Assert.True(probe.Connect(Options(address, server.WebSocketPort)));
            probe.SendEcho(1, 2, 3);
            var login = probe.Connector.messagePacker!.BeginCreateMessageToSend(BaseOpCode.LOGIN);
            probe.Connector.Send(login);
            // The packer gets the message back only after Send is done with it.
            probe.Connector.messagePacker.ReleaseSendMessage(login);
            probe.Connector.Ping();
            probe.Owner.RunFramesUntil(() => probe.Received.Count == 2 && probe.Connector.GetLatestLatency() > 0);
            // Echo and login replies are told apart by op code, so their order does not matter,
            // but a duplicate of either fails.
            Assert.Equal([1, 2, 3], probe.Received.Single(r => r.OpCode == BaseOpCode.ECHO).Body);
            Assert.Equal((short)BaseLogicCode.SUCCESS, BitConverter.ToInt16(probe.Received.Single(r => r.OpCode == BaseOpCode.LOGIN).Body));

            // The server may register the client later than the client sees itself connected;
            // closing too early would find nobody to close.
            Assert.True(server.WaitForClients(1, TimeSpan.FromSeconds(10)));
            server.CloseConnections();
            probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
            Assert.Single(probe.Events, "DISCONNECTED");
            Assert.False(probe.Connector.IsConnected());
        }
    }

    [Fact]
    public void A_message_of_exactly_the_maximum_size_arrives_whole()
    {
        using var server = StartServer("127.0.0.1");
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options("127.0.0.1", server.WebSocketPort, maxMessageSize: 256)));
        // The limit includes the op code: 2 + 254 = 256 bytes, exactly the maximum. The body
        // counts up from 0, so the last byte, 253, shows that the end was not cut off.
        probe.SendEcho([.. Enumerable.Range(0, 254).Select(i => (byte)i)]);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal(254, probe.Received[0].Body.Length);
        Assert.Equal(253, probe.Received[0].Body[^1]);
    }

    [Fact]
    public void Disconnect_reports_disconnecting_then_disconnected_and_the_server_sees_the_close()
    {
        using var server = StartServer("127.0.0.1");
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options("127.0.0.1", server.WebSocketPort)));
        // Without this wait, ClientCount could still be 0 because the client was not yet
        // registered, and the final check would pass without any close.
        Assert.True(server.WaitForClients(1, TimeSpan.FromSeconds(10)));
        probe.Connector.Disconnect();
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTING", "DISCONNECTED"], probe.Events);
        Assert.True(SpinWait.SpinUntil(() => server.ClientCount == 0, 10_000));
    }

    [Fact]
    public void Before_it_is_connected_the_connector_reports_connecting_and_sends_nothing()
    {
        // A listener that never answers the handshake.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The system completes the TCP connection from the backlog without an Accept call, so the
        // client gets as far as waiting for the handshake reply.
        listener.Listen(1);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(Options("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port)));
        probe.Connector.Connect();
        Assert.Equal(ConnectionState.CONNECTING, probe.Connector.GetConnectionState());
        // Sending this early must not throw and must not change the state.
        probe.SendEcho(1);
        Assert.False(probe.Connector.IsConnected());
    }
}

/// <summary>Faults of a WebSocket peer, each ending in one logged line and one DISCONNECTED; they swap the logger's sink.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class WebSocketFaultTests : IDisposable
{
    /// <summary>
    /// Captured before the constructor body replaces the sink, so Dispose can restore it for other
    /// tests.
    /// </summary>
    private readonly Action<LoggerMode, string> previousSink = UnifiedLogger.Sink;
    private readonly ConcurrentQueue<string> lines = new();

    public WebSocketFaultTests()
    {
        UnifiedLogger.Sink = (_, line) => lines.Enqueue(line);
    }

    public void Dispose() => UnifiedLogger.Sink = previousSink;

    /// <summary>
    /// The handshake time-out is given in milliseconds; only the test with a silent listener
    /// shortens it.
    /// </summary>
    private static ConnectorOptions Options(int port, int maxMessageSize = Constants.DEFAULT_BUFFER_SIZE, int handshakeTimeout = 10_000) =>
        new("127.0.0.1", port, ConnectionProtocol.WEB_SOCKET)
        {
            WebSocketUrlPostfix = DemoGameServer.WebSocketPath,
            MaxMessageSize = maxMessageSize,
            WebSocketHandshakeTimeout = handshakeTimeout,
        };

    /// <summary>
    /// Each row names a fault and a part of the line it must log. "hello" is far below 64 bytes, so
    /// it is refused for being text; the echo with a 100-byte body makes 102 bytes and is refused
    /// for its size.
    /// </summary>
    [Theory]
    [InlineData("text", "text message")]
    [InlineData("oversized", "larger than the maximum message size of 64 bytes")]
    public void A_text_or_oversized_message_ends_the_connection_with_a_logged_line_and_it_reconnects(string fault, string logged)
    {
        using var server = WebSocketConnectionTests.StartServer("127.0.0.1");
        var serverLines = new ConcurrentQueue<string>();
        server.Log = serverLines.Enqueue;
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options(server.WebSocketPort, maxMessageSize: 64)));
        // The server must know the client before it sends, or the faulty message would reach no
        // one.
        Assert.True(server.WaitForClients(1, TimeSpan.FromSeconds(10)));
        if (fault == "text")
        {
            server.SendText("hello");
        }
        else
        {
            server.SendDatagram(DemoGameServerFrames.Echo(new byte[100]));
        }
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED"], probe.Events);
        // The tag at the start ties the line to the WebSocket transport, so a similar line from
        // elsewhere does not count.
        Assert.Contains(lines, line =>
            line.StartsWith(Tag.WEB_SOCKET, StringComparison.Ordinal) && line.Contains(logged, StringComparison.Ordinal));
        // The server is told with a closing handshake, not left with a dropped connection.
        Assert.True(SpinWait.SpinUntil(() => serverLines.Any(l => l.EndsWith(" closed the connection", StringComparison.Ordinal)), 10_000));

        probe.Events.Clear();
        Assert.True(probe.Connect(Options(server.WebSocketPort, maxMessageSize: 64)));
        // A 3-byte echo fits the same limit of 64, which shows that the fault ended just that one
        // connection.
        probe.SendEcho(5);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([5], probe.Received[0].Body);
    }

    [Fact]
    public void A_handshake_that_is_never_answered_ends_in_one_disconnected_within_the_time_out()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(Options(((IPEndPoint)listener.LocalEndPoint!).Port, handshakeTimeout: 300)));
        probe.Connector.Connect();
        // Taking the connection and holding it open keeps the peer silent. If it were closed, the
        // client would fail for that reason and not through the 300 ms time-out.
        using var accepted = listener.Accept();
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        // CONNECTED is missing because the opening handshake never finished, even though TCP did
        // connect.
        Assert.Equal(["CONNECTING", "DISCONNECTED"], probe.Events);
        Assert.Contains(lines, line => line.Contains("no answer to the opening handshake within 300 ms", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_ends_in_one_disconnected_with_a_logged_line()
    {
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(Options(Servers.RefusingPort())));
        probe.Connector.Connect();
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "DISCONNECTED"], probe.Events);
        // The check stops before the port number, which is only known at run time.
        Assert.Contains(lines, line => line.StartsWith(Tag.WEB_SOCKET + "connection to ws://127.0.0.1:", StringComparison.Ordinal));
    }
}

/// <summary>Frames without length prefix, as UDP and WebSocket carry them.</summary>
internal static class DemoGameServerFrames
{
    /// <summary>
    /// The zero is the high byte of the little-endian op code, so the frame is two bytes longer
    /// than the body.
    /// </summary>
    public static byte[] Echo(byte[] body) => [(byte)BaseOpCode.ECHO, 0, .. body];
}
