using System.Buffers.Binary;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Delivery;

public class ConnectorTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // --- before any Initialize ---
    [Fact]
    public void Before_initialize_the_state_is_disconnected_and_the_address_empty()
    {
        using var probe = new ConnectorProbe();
        Assert.Equal((ConnectionState.DISCONNECTED, ""), (probe.Connector.GetConnectionState(), probe.Connector.GetAddress()));
    }

    [Fact]
    public void Send_without_a_connection_is_an_error_for_the_caller()
    {
        using var probe = new ConnectorProbe();
        var message = new Message(ConnectorProbe.Options("127.0.0.1", 1));
        Assert.Throws<InvalidOperationException>(() => probe.Connector.Send(message));
    }

    [Fact]
    public void The_connector_hands_its_dispatcher_to_its_owner()
    {
        using var probe = new ConnectorProbe();
        Assert.NotNull(probe.Owner.Dispatcher);
    }

    [Theory]
    [InlineData(3, ConnectionProtocol.TCP_SOCKET)]
    [InlineData(4, (ConnectionProtocol)9)]
    public void Initialize_fails_without_a_working_transport(int headerSize, ConnectionProtocol protocol)
    {
        using var probe = new ConnectorProbe();
        Assert.False(probe.Connector.Initialize(new ConnectorOptions("127.0.0.1", 7000, protocol) { HeaderSize = headerSize }));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(256)]
    public void RegisterReceiver_outside_0_to_255_fails(short opCode)
    {
        using var probe = new ConnectorProbe();
        Assert.Throws<ArgumentOutOfRangeException>(() => probe.Connector.RegisterReceiver(opCode, new NoInbound(), _ => { }));
    }

    [Fact]
    public void Initialize_keeps_the_options_and_address()
    {
        using var probe = new ConnectorProbe();
        var options = ConnectorProbe.Options("127.0.0.1", 7000);
        probe.Connector.Initialize(options);
        Assert.Equal((options, "127.0.0.1:7000"), (probe.Connector.GetConnectorOptions(), probe.Connector.GetAddress()));
    }

    // --- against the demo server ---
    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_successful_connect_delivers_connecting_then_connected_in_one_update(string address)
    {
        using var server = Servers.Start(address);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(ConnectorProbe.Options(address, server.Port)));
        probe.Connector.Connect();
        Assert.True(SpinWait.SpinUntil(probe.Connector.IsConnected, Timeout));
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal(["CONNECTING", "CONNECTED"], probe.Events);
    }

    [Theory]
    [InlineData("127.0.0.1", 4)]
    [InlineData("127.0.0.1", 2)]
    [IPv6LoopbackData(4)]
    public void An_echo_comes_back_to_the_handler(string address, int headerSize)
    {
        using var server = Servers.Start(address, headerSize);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options(address, server.Port, headerSize)));
        probe.SendEcho(1, 2, 3);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal((BaseOpCode.ECHO, "010203"), (probe.Received[0].OpCode, Convert.ToHexString(probe.Received[0].Body)));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_message_then_a_server_close_are_delivered_in_one_update_message_first(string address)
    {
        using var server = Servers.Start(address);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options(address, server.Port)));
        Assert.True(server.WaitForClients(1, Timeout));
        probe.Events.Clear();
        server.Send(BaseOpCode.ECHO, [9]);
        server.CloseConnections();
        Assert.True(SpinWait.SpinUntil(() => probe.Connector.GetConnectionState() == ConnectionState.DISCONNECTED, Timeout));
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal(["message 7", "DISCONNECTED"], probe.Events);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void Pongs_update_the_latency_and_never_reach_the_handler(string address)
    {
        using var server = Servers.Start(address);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options(address, server.Port)));
        probe.Connector.Ping();
        probe.SendEcho(5);
        // The pong is ahead of the echo on the stream, so once the echo is handled the pong has been seen.
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal("7 / latency measured", string.Join(",",
            probe.Received.Select(r => r.OpCode)) + (probe.Connector.GetLatestLatency() > 0 ? " / latency measured" : " / no latency"));
    }

    [Fact]
    public void A_frame_sent_in_one_byte_pieces_arrives_whole()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        Assert.True(server.WaitForClients(1, Timeout));
        var body = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        server.SendSplit(BaseOpCode.ECHO, body, 1);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal(body, probe.Received[0].Body);
    }

    [Fact]
    public void Login_is_answered_with_success_and_a_player_id()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var login = probe.Connector.messagePacker!.BeginCreateMessageToSend(BaseOpCode.LOGIN);
        login.buffer.PutString("hero", true);
        probe.Connector.Send(login);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        var body = probe.Received[0].Body;
        Assert.Equal((BaseOpCode.LOGIN, BaseLogicCode.SUCCESS, 1L),
            (probe.Received[0].OpCode, BinaryPrimitives.ReadInt16LittleEndian(body),
                BinaryPrimitives.ReadInt64LittleEndian(body.AsSpan(2))));
    }

    [Fact]
    public void Clock_sync_is_answered_with_the_server_time()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        probe.Connector.Send(probe.Connector.messagePacker!.BeginCreateMessageToSend(BaseOpCode.SYNC_CLOCK_TIME));
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.InRange(BinaryPrimitives.ReadInt64LittleEndian(probe.Received[0].Body), before,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void A_burst_of_sends_arrives_complete_and_in_order_though_each_message_is_released_at_once()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var packer = probe.Connector.messagePacker!;
        for (var i = 0; i < 5000; i++)
        {
            var message = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
            message.buffer.PutInt(i);
            probe.Connector.Send(message);
            packer.ReleaseSendMessage(message);
        }
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 5000);
        Assert.Equal(Enumerable.Range(0, 5000), probe.Received.Select(r => BinaryPrimitives.ReadInt32LittleEndian(r.Body)));
    }

    // A send from inside a delivery pass waits for the pass's end instead of a pool thread: it must still leave.
    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    public void Replies_sent_from_the_handler_reach_the_server_when_the_pass_ends(int replies)
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var bodies = new List<int>();
        var packer = probe.Connector.messagePacker!;
        probe.Owner.ReceivePkgHandle = message =>
        {
            var value = message.buffer.GetInt();
            bodies.Add(value);
            packer.ReleaseReceiveMessage(message);
            if (value == 0)
            {
                for (var i = 1; i <= replies; i++)
                {
                    var reply = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
                    reply.buffer.PutInt(i);
                    probe.Connector.Send(reply);
                    packer.ReleaseSendMessage(reply);
                }
            }
        };
        var first = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
        first.buffer.PutInt(0);
        probe.Connector.Send(first);
        probe.Owner.RunFramesUntil(() => bodies.Count == replies + 1);
        Assert.Equal(Enumerable.Range(0, replies + 1), bodies);
    }

    [Fact]
    public void Disconnect_delivers_disconnecting_then_disconnected_and_drops_the_connection()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        probe.Events.Clear();
        probe.Connector.Disconnect();
        probe.Connector.Disconnect();
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal("DISCONNECTING DISCONNECTED / DISCONNECTED", string.Join(" ",
            probe.Events) + " / " + probe.Connector.GetConnectionState());
    }

    [Fact]
    public void Send_after_disconnect_is_an_error_for_the_caller()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        probe.Connector.Disconnect();
        Assert.Throws<InvalidOperationException>(() => probe.SendEcho(1));
    }

    [Fact]
    public void A_refused_connect_delivers_connecting_then_disconnected()
    {
        using var probe = new ConnectorProbe();
        Assert.False(probe.Connect(ConnectorProbe.Options("127.0.0.1", Servers.RefusingPort())));
        Assert.Equal(["CONNECTING", "DISCONNECTED"], probe.Events);
    }

    // A host that cannot be resolved fails Initialize, yet the connect that follows still reaches the scripts.
    [Theory]
    [InlineData("nodots")]
    [InlineData("1.2.3.4.5")]
    [InlineData("unresolvable.invalid")]
    [InlineData(null)]
    public void A_connect_after_a_failed_initialize_delivers_connecting_then_disconnected(string? host)
    {
        _ = Loopback.Dual;
        using var probe = new ConnectorProbe();
        Assert.False(probe.Connector.Initialize(ConnectorProbe.Options(host!, 7000)));
        probe.Connector.Connect();
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal(["CONNECTING", "DISCONNECTED"], probe.Events);
    }

    [Fact]
    public void Disconnect_while_not_connected_keeps_the_connection_and_only_resets_the_packer()
    {
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", 7000)));
        var connection = probe.Connector.Connection!;
        var frame = new byte[] { 3, 0, 0, 0, (byte)BaseOpCode.ECHO, 0, 9 };
        connection.OnDataReceived!(frame, 5);
        probe.Connector.Disconnect();
        connection.OnDataReceived!(frame, frame.Length);
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal((connection, "message 7", "09"),
            (probe.Connector.Connection, string.Join(", ", probe.Events), Convert.ToHexString(probe.Received[0].Body)));
    }

    [Fact]
    public void The_connector_can_connect_again_after_a_disconnect()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        probe.Connector.Disconnect();
        probe.Owner.Dispatcher!.InvokePending();
        probe.Events.Clear();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        probe.SendEcho(4);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
    }

    // --- lengths that cannot be framed end the connection once; earlier frames of the chunk are delivered ---
    [Theory]
    [InlineData("127.0.0.1", 4, 131072, -1)]
    [InlineData("127.0.0.1", 4, 131072, 0)]
    [InlineData("127.0.0.1", 4, 131072, 1)]
    [InlineData("127.0.0.1", 4, 131072, 131069)]
    [InlineData("127.0.0.1", 2, 1024, 1)]
    [InlineData("127.0.0.1", 2, 1024, 2000)]
    [IPv6LoopbackData(4, 131072, -1)]
    public void A_bad_length_closes_the_connection_after_delivering_the_frames_before_it(string address, int headerSize,
        int maxMessageSize, int length)
    {
        using var server = Servers.Start(address, headerSize);
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options(address, server.Port, headerSize, maxMessageSize)));
        Assert.True(server.WaitForClients(1, Timeout));
        probe.Events.Clear();
        server.SendMalformedLength(length, server.BuildFrame(BaseOpCode.ECHO, [1, 2]));
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal("message 7, DISCONNECTED / DISCONNECTED", string.Join(", ",
            probe.Events) + " / " + probe.Connector.GetConnectionState());
    }

    [Fact]
    public void The_server_sees_the_connection_closed_after_a_bad_length()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        Assert.True(server.WaitForClients(1, Timeout));
        server.SendMalformedLength(-1, []);
        Assert.True(SpinWait.SpinUntil(() => server.ClientCount == 0, Timeout));
    }

    private sealed class NoInbound : Inbound
    {
        public void Deserialize(ByteBuf buffer)
        {
        }
    }
}
