/*
 * Checks that a client connection is closed after 300 ms without data from its own server, over
 * UDP and WebSocket. Each test drives a ConnectorProbe frame by frame until DISCONNECTED shows up,
 * then compares the recorded events. The constructor redirects the static logger sink into a queue
 * so the logged line can be checked, and Dispose puts the old sink back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

/// <summary>The idle time-out on UDP and WebSocket connections; these swap the logger's sink, so they run alone.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class TransportIdleTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink as it was before
    /// the swap.
    /// </summary>
    private readonly Action<LoggerMode, string> previousSink = UnifiedLogger.Sink;
    private readonly ConcurrentQueue<string> lines = new();

    public TransportIdleTests()
    {
        UnifiedLogger.Sink = (_, line) => lines.Enqueue(line);
    }

    public void Dispose() => UnifiedLogger.Sink = previousSink;

    [Theory]
    [InlineData(ConnectionProtocol.UDP_SOCKET)]
    [InlineData(ConnectionProtocol.WEB_SOCKET)]
    public void A_silent_server_ends_the_connection_after_the_idle_time_out_and_it_reconnects(ConnectionProtocol protocol)
    {
        // The demo server answers but never speaks first, so a client that sends nothing hears nothing.
        using var server = new DemoGameServer(ConnectorProbe.Options("127.0.0.1", 0), DemoTransports.All);
        server.Start();
        var port = protocol == ConnectionProtocol.UDP_SOCKET ? server.UdpPort : server.WebSocketPort;
        ConnectorOptions Options() => new("127.0.0.1", port, protocol)
        {
            WebSocketUrlPostfix = DemoGameServer.WebSocketPath,
            IdleTimeoutMilliseconds = 300,
        };
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options()));
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED"], probe.Events);
        // The 300 in the text is the IdleTimeoutMilliseconds set above.
        Assert.Contains(lines, line => line.Contains("for 300 ms; the connection is closed", StringComparison.Ordinal));

        probe.Events.Clear();
        Assert.True(probe.Connect(Options()));
        probe.SendEcho(3);
        // Nothing was received before the time-out, so a count of 1 can only be the echo of this
        // second connection.
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([3], probe.Received[0].Body);
    }

    [Fact]
    public void Datagrams_from_a_stranger_do_not_keep_a_udp_connection_alive()
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 10_000 };
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(new ConnectorOptions("127.0.0.1", ((IPEndPoint)server.LocalEndPoint!).Port, ConnectionProtocol.UDP_SOCKET)
        {
            IdleTimeoutMilliseconds = 300,
        }));
        probe.SendEcho(1);
        EndPoint client = new IPEndPoint(IPAddress.Any, 0);
        // Overwrites the placeholder with the client's real end point, which the stranger needs as
        // its target.
        server.ReceiveFrom(new byte[16], ref client);
        // The stranger keeps sending frames the whole time; the server says nothing.
        probe.Owner.RunFramesUntil(() =>
        {
            // Runs at each check of the condition, so strange traffic continues right up to the
            // disconnection.
            stranger.SendTo(new byte[] { (byte)BaseOpCode.ECHO, 0 }, client);
            return probe.Events.Contains("DISCONNECTED");
        });
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED"], probe.Events);
        // Proves the stranger's datagrams did reach the connection; without it the test would also
        // pass if they had been lost.
        Assert.True(((UDPSocketConnection)probe.Connector.Connection!).StrangerDatagramCount > 0);
    }
}
