/*
 * Exercises the UDP client connection against two kinds of peer: a RawPeer socket, where the test
 * writes each datagram by hand, and the demo server for whole conversations. A frame here is a
 * two-byte little-endian op code followed by the body, with no length prefix. UDP has no
 * handshake, so a raw peer learns the client's address only from a first echo, which
 * ConnectToRawPeer sends and checks. Tests then run frames until an expected event or message
 * arrives and compare the complete event list, so extra events fail too.
 */
using System.Net;
using System.Net.Sockets;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

public class UdpConnectionTests
{
    /// <summary>
    /// Bounds the waits that do not run frames: the stranger count and the server's client count.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static ConnectorOptions Options(string host, int port, int maxMessageSize = Constants.DEFAULT_BUFFER_SIZE) =>
        new(host, port, ConnectionProtocol.UDP_SOCKET) { MaxMessageSize = maxMessageSize };

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers read the real one from UdpPort. The
    /// caller owns the server and disposes it.
    /// </summary>
    private static DemoGameServer StartServer(string address)
    {
        var server = new DemoGameServer(ConnectorProbe.Options(address, 0), DemoTransports.Udp);
        server.Start();
        return server;
    }

    /// <summary>A bare UDP socket standing in for the server, or for a stranger.</summary>
    private sealed class RawPeer : IDisposable
    {
        public RawPeer(string address)
        {
            var ip = IPAddress.Parse(address);
            // With the receive time-out a missing datagram fails the test with a SocketException
            // after 10 s instead of hanging it.
            Socket = new Socket(ip.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 10_000 };
            Socket.Bind(new IPEndPoint(ip, 0));
        }

        public Socket Socket { get; }

        public int Port => ((IPEndPoint)Socket.LocalEndPoint!).Port;

        /// <summary>Receives one datagram; returns its bytes and its sender.</summary>
        public (byte[] Bytes, EndPoint From) Receive()
        {
            // Larger than any UDP payload, so a datagram is never cut and its length can be
            // asserted.
            var buffer = new byte[65536];
            // ReceiveFrom needs a placeholder of the socket's own address family, hence the choice
            // between the IPv6 and IPv4 wildcard.
            EndPoint from = new IPEndPoint(Socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            var count = Socket.ReceiveFrom(buffer, ref from);
            return (buffer[..count], from);
        }

        /// <summary>
        /// Called without bytes it sends an empty datagram, which the tests use as the closing
        /// signal.
        /// </summary>
        public void SendTo(EndPoint to, params byte[] bytes) => Socket.SendTo(bytes, to);

        public void Dispose() => Socket.Dispose();
    }

    // Connects a probe to a raw peer and learns the client's own end point from one echo it sends.
    private static EndPoint ConnectToRawPeer(ConnectorProbe probe, RawPeer server, string address)
    {
        Assert.True(probe.Connect(Options(address, server.Port)));
        probe.SendEcho(1);
        var (bytes, client) = server.Receive();
        // ECHO is 7, so the wire bytes are 7, 0 and the body byte 1.
        Assert.Equal(new byte[] { (byte)BaseOpCode.ECHO, 0, 1 }, bytes);
        return client;
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void One_connect_reports_connecting_and_connected_before_any_datagram(string address)
    {
        using var server = new RawPeer(address);
        using var recorder = new ConnectionRecorder(new UDPSocketConnection(Options(address, server.Port)));
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.Equal(["CONNECTING", "CONNECTED"], recorder.Events);
        // Connecting is purely local: both events are raised inside Connect, and the server's
        // socket has nothing to read.
        Assert.Equal(0, server.Socket.Available);
    }

    [Fact]
    public void Connect_without_a_prepared_socket_reports_disconnected()
    {
        // A name without a dot yields no end point, so Initialize returns false. Connect must then
        // report the failure through events rather than throw.
        using var recorder = new ConnectionRecorder(new UDPSocketConnection(Options("no-dot-name", 1)));
        Assert.False(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.Equal(["CONNECTING", "DISCONNECTED"], recorder.Events);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_20_byte_datagram_is_one_message_with_op_code_6_and_an_18_byte_body(string address)
    {
        using var server = new RawPeer(address);
        using var probe = new ConnectorProbe();
        var client = ConnectToRawPeer(probe, server, address);
        var datagram = new byte[20];
        // Byte 1 stays 0, so bytes 0 and 1 read as op code 6 and the 18 bytes from index 2 on are
        // the body.
        datagram[0] = 6;
        for (var i = 2; i < datagram.Length; i++)
        {
            datagram[i] = (byte)i;
        }
        server.SendTo(client, datagram);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal(6, probe.Received[0].OpCode);
        Assert.Equal(datagram[2..], probe.Received[0].Body);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_ping_is_the_3_byte_datagram_and_its_pong_sets_the_latency(string address)
    {
        using var server = new RawPeer(address);
        using var probe = new ConnectorProbe();
        var client = ConnectToRawPeer(probe, server, address);
        probe.Connector.Ping();
        var (ping, _) = server.Receive();
        Assert.Equal(3, ping.Length);
        Assert.Equal((0, 0), (ping[0], ping[1]));
        Assert.Equal(0, probe.Connector.GetLatestLatency());
        // The pong is the ping sent back unchanged. The connector uses it for the latency and does
        // not deliver it as a message, as the last assertion checks.
        server.SendTo(client, ping);
        probe.Owner.RunFramesUntil(() => probe.Connector.GetLatestLatency() > 0);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("message", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void Datagrams_from_a_stranger_are_counted_and_dropped(string address)
    {
        using var server = new RawPeer(address);
        using var stranger = new RawPeer(address);
        using var probe = new ConnectorProbe();
        var client = ConnectToRawPeer(probe, server, address);
        // A frame and five empty datagrams: neither a message nor a disconnection may come of them.
        stranger.SendTo(client, (byte)BaseOpCode.ECHO, 0, 66);
        for (var i = 0; i < Constants.MAX_NUMBER_RECEIVE_ZERO_BYTE_IN_A_ROW; i++)
        {
            stranger.SendTo(client);
        }
        var connection = (UDPSocketConnection)probe.Connector.Connection!;
        // One frame plus five empties makes 6. Waiting for all of them first ensures the server's
        // frame comes after the stranger's row, so a wrongly counted empty would already have
        // closed the connection.
        Assert.True(SpinWait.SpinUntil(() => connection.StrangerDatagramCount == 6, Timeout));
        server.SendTo(client, (byte)BaseOpCode.ECHO, 0, 77);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal(["CONNECTING", "CONNECTED", "message 7"], probe.Events);
        Assert.Equal([77], probe.Received[0].Body);
        Assert.True(probe.Connector.IsConnected());
    }

    /// <summary>
    /// Five empties in a row close the connection. With 5, the row after the ECHO frame reaches the
    /// limit and the LOGIN frame behind it is never delivered. With 4, the connection has seen
    /// eight empties in total but no row above four, so LOGIN (6) arrives; without the reset the
    /// first empty after ECHO would have been the fifth.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void Five_empty_datagrams_in_a_row_from_the_server_end_the_connection_once(int empties, bool ends)
    {
        using var server = new RawPeer("127.0.0.1");
        using var probe = new ConnectorProbe();
        var client = ConnectToRawPeer(probe, server, "127.0.0.1");
        // Four empties, a frame (which resets the count), then the empties of the row.
        for (var i = 0; i < 4; i++)
        {
            server.SendTo(client);
        }
        server.SendTo(client, (byte)BaseOpCode.ECHO, 0);
        for (var i = 0; i < empties; i++)
        {
            server.SendTo(client);
        }
        server.SendTo(client, (byte)BaseOpCode.LOGIN, 0);
        probe.Owner.RunFramesUntil(() => probe.Events.Contains(ends ? "DISCONNECTED" : "message 6"));
        string[] expected = ends
            ? ["CONNECTING", "CONNECTED", "message 7", "DISCONNECTED"]
            : ["CONNECTING", "CONNECTED", "message 7", "message 6"];
        Assert.Equal(expected, probe.Events);
        Assert.Equal(!ends, probe.Connector.IsConnected());
    }

    [Fact]
    public void A_datagram_larger_than_the_message_size_is_dropped_and_the_next_one_arrives()
    {
        using var server = new RawPeer("127.0.0.1");
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options("127.0.0.1", server.Port, maxMessageSize: 64)));
        probe.SendEcho(1);
        var (_, client) = server.Receive();
        // One byte over the limit of 64, with a valid op code, so size is the only reason to drop
        // it. Had it been delivered, the first body would be 63 zeros instead of 9.
        var large = new byte[65];
        large[0] = (byte)BaseOpCode.ECHO;
        server.SendTo(client, large);
        server.SendTo(client, (byte)BaseOpCode.ECHO, 0, 9);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([9], probe.Received[0].Body);
        Assert.True(probe.Connector.IsConnected());
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void The_demo_server_echoes_logs_in_and_answers_pings_and_a_closed_connection_reconnects(string address)
    {
        using var server = StartServer(address);
        using var probe = new ConnectorProbe();
        for (var round = 0; round < 2; round++)
        {
            // Leftovers of round one would satisfy the waits of round two at once, so events,
            // messages and ping state are reset before reconnecting.
            probe.Events.Clear();
            probe.Received.Clear();
            probe.Connector.ResetPing();
            Assert.True(probe.Connect(Options(address, server.UdpPort)));
            probe.SendEcho(1, 2, 3);
            // A message from the packer is handed back with ReleaseSendMessage, and only after
            // Send has used it.
            var login = probe.Connector.messagePacker!.BeginCreateMessageToSend(BaseOpCode.LOGIN);
            probe.Connector.Send(login);
            probe.Connector.messagePacker.ReleaseSendMessage(login);
            probe.Connector.Ping();
            probe.Owner.RunFramesUntil(() => probe.Received.Count == 2 && probe.Connector.GetLatestLatency() > 0);
            // Replies are picked by op code, not by position, and Single fails if one came twice.
            Assert.Equal([1, 2, 3], probe.Received.Single(r => r.OpCode == BaseOpCode.ECHO).Body);
            // The login reply's body starts with a 16-bit result code.
            Assert.Equal((short)BaseLogicCode.SUCCESS, BitConverter.ToInt16(probe.Received.Single(r => r.OpCode == BaseOpCode.LOGIN).Body));

            // The server's close: five empty datagrams.
            Assert.True(server.WaitForClients(1, Timeout));
            server.CloseConnections();
            probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
            // Whatever follows the fifth empty datagram, the close may be reported only once.
            Assert.Single(probe.Events, "DISCONNECTED");
        }
    }

    [Fact]
    public void Disconnect_reports_disconnecting_then_disconnected_and_ends_the_receiver()
    {
        using var server = StartServer("127.0.0.1");
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options("127.0.0.1", server.UdpPort)));
        probe.Connector.Disconnect();
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        // DISCONNECTING appears because the client itself asked to close; a close by the server
        // gives DISCONNECTED alone. Afterwards the connector no longer holds a connection.
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTING", "DISCONNECTED"], probe.Events);
        Assert.Null(probe.Connector.Connection);
    }

    [Fact]
    public void The_factory_makes_a_udp_connection_bound_to_the_family_of_an_IPv6_server()
    {
        var connection = UnifiedNetworkFactory.CreateConnection(Options("::1", 9));
        using var recorder = new ConnectionRecorder(Assert.IsType<UDPSocketConnection>(connection));
        // Port 9 is never contacted, since only the socket is prepared. On a machine without IPv6
        // loopback, Initialize is expected to return false.
        Assert.Equal(Loopback.IPv6Available, connection.Initialize());
    }
}
