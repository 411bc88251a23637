/*
 * Checks the network layer from the root manager and from Lua. Tests that need no server use
 * HostFixture; the others use NetFixture, whose recorder writes each callback into the Lua list
 * "events". Connections, echoes and closes finish on their own time, so these tests step frames
 * until the list shows the expected entry and then compare the whole list, which also catches
 * extra or misplaced events. The thread-count test sits in a class of its own because it measures
 * the whole process.
 */
using Kx.Engine.Platform;
using Kx.Net;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Host.Tests.Network;

/// <summary>The root manager's network steps and the scripts' use of the network types, over real loopback sockets.</summary>
public class NetworkMgrTests
{
    // Creation: the network manager exists, with its connector, as soon as the root manager is created.
    [Fact]
    public void The_root_manager_creates_the_network_manager_with_its_connector()
    {
        using var f = new HostFixture();
        // Set to ALL beforehand, so that WARNING afterwards must come from creating the root
        // manager.
        UnifiedLogger.SetMode(LoggerMode.ALL);
        var mgr = f.AddRoot();
        Assert.Equal((true, true, LoggerMode.WARNING), (mgr.networkMgr is not null, mgr.networkMgr?.connector is not null,
            UnifiedLogger.GetMode()));
    }

    [Fact]
    public void WebSocket_connections_take_their_tls_options_from_the_hosts_tls_rules()
    {
        using var f = new HostFixture();
        f.AddRoot();
        var url = new Uri("wss://game.example.test:443/game");
        // Only the options are built and no connection is opened. The enabled protocols are
        // compared with those of the host's own factory, and the target host must be the bare name
        // without the port.
        var options = WebSocketConnection.TlsClientFactory(url);
        var host = HttpTls.ClientFactory(url, [System.Net.Security.SslApplicationProtocol.Http11]);
        Assert.Equal((host.EnabledSslProtocols, "game.example.test", true),
            (options.EnabledSslProtocols, options.TargetHost, options.RemoteCertificateValidationCallback is not null));
    }

    [Fact]
    public void The_scripts_reach_the_network_manager_through_kx_host()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        // Nothing has connected yet, so the state is DISCONNECTED and the address is an empty
        // string.
        mgr.luaMgr!.SafeDoString("state = kxHost.networkMgr.connector:GetConnectionState() == ConnectionState.DISCONNECTED addre" +
            "ss = kxHost.networkMgr.connector:GetAddress()");
        Assert.Equal((true, ""), ((bool)mgr.luaMgr.Env["state"]!, (string)mgr.luaMgr.Env["address"]!));
    }

    [Theory]
    [InlineData("return tostring(BaseOpCode.ECHO)", "7")]
    [InlineData("return tostring(BaseOpCode.LOGIN)", "6")]
    [InlineData("return tostring(BaseLogicCode.SUCCESS)", "0")]
    [InlineData("return tostring(ConnectionState.CONNECTING)", "CONNECTING: 1")]
    [InlineData("return tostring(ConnectionProtocol.TCP_SOCKET)", "TCP_SOCKET: 0")]
    [InlineData("return ConnectorOptions('10.0.0.5', 7000, ConnectionProtocol.TCP_SOCKET).Address", "10.0.0.5:7000")]
    [InlineData("local b = ByteBuf(16) b:PutString('hi', true) return b:GetString(true)", "hi")]
    [InlineData("return tostring(MessagePacker(ConnectorOptions('127.0.0.1', 1, ConnectionProtocol.TCP_SOCKET)):BeginCreateMessa" +
        "geToSend(7).opCode)", "7")]
    // Only the listed types: the demo server itself and the library's internals stay out of reach.
    [InlineData("return tostring(DemoGameServer == nil and DemoContentServer == nil and Dispatcher == nil and TCPSocketConnectio" +
        "n == nil)", "true")]
    public void The_network_types_are_exported_to_the_scripts(string chunk, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        // The function wrapper lets a chunk use locals and return, and puts its value in a global.
        // If the chunk fails, SafeDoString does not throw; "result" is then never set and the
        // comparison fails.
        mgr.luaMgr!.SafeDoString("result = (function() " + chunk + " end)()");
        Assert.Equal(expected, mgr.luaMgr.Env["result"]);
    }

    // Per-frame step: one update delivers connection events, then messages, then disconnection events,
    // whatever order they were queued in.
    [Fact]
    public void One_update_delivers_connection_events_then_messages_then_disconnection_events()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        var network = mgr.networkMgr!;
        // A dispatcher registered by hand lets the test queue events without a socket.
        var dispatcher = new Dispatcher(network);
        network.Register(dispatcher);
        var seen = new List<string>();
        network.ReceivePkgHandle = m => seen.Add("message " + m.opCode);
        var message = new Message(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET));
        message.WriteOpCode(BaseOpCode.ECHO);
        // Queued in the reverse of the expected order, so the result cannot come from the order of
        // queueing.
        dispatcher.AddDisconnectionEvent(() => seen.Add("disconnected"));
        dispatcher.AddMessageReceivedEvent(message);
        dispatcher.AddConnectionEvent(() => seen.Add("connected"));
        f.Step();
        Assert.Equal(["connected", "message 7", "disconnected"], seen);
    }

    [Fact]
    public void A_connect_from_lua_reports_connecting_then_connected()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        Assert.Equal(["CONNECTING", "CONNECTED"], f.Events());
    }

    [Theory]
    [InlineData("'nodots'")]
    [InlineData("nil")]
    public void A_connect_to_a_host_that_cannot_be_resolved_ends_in_on_disconnected_in_lua(string host)
    {
        using var f = new NetFixture();
        f.Install();
        f.Lua($"kxHost.networkMgr:Connect({host}, 7000)");
        // The failure is reported in a later frame, so the test steps until it arrives. CONNECTING
        // still comes first, and a nil host takes the same path as a name that does not resolve.
        f.Host.World.StepUntil(() => f.Events().Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "DISCONNECTED"], f.Events());
    }

    [Fact]
    public void An_echo_sent_from_lua_comes_back_to_its_receive_pkg_handle()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        f.Lua("send(BaseOpCode.ECHO, 'hello')");
        // Two events come from connecting and the third is the echo.
        f.Host.World.StepUntil(() => f.Events().Count == 3);
        Assert.Equal(["CONNECTING", "CONNECTED", "message 7 hello"], f.Events());
    }

    [Fact]
    public void Pongs_update_the_latency_and_never_reach_the_lua_handler()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        // Five pings but one echo: if a pong reached the handler, an extra or different message
        // would stand in the list.
        f.Lua("for i = 1, 5 do kxHost.networkMgr.connector:Ping() end send(BaseOpCode.ECHO, 'after pings')");
        f.Host.World.StepUntil(() => f.Events().Count == 3);
        // The echo left after the pings, so their pongs were read before it.
        var latency = f.Mgr.networkMgr!.connector!.GetAverageLatency();
        Assert.Equal(("CONNECTING|CONNECTED|message 7 after pings", true), (f.EventText(), latency > 0));
    }

    [Fact]
    public void A_server_close_gives_exactly_one_on_disconnected_in_lua()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        f.Server.CloseConnections();
        f.Host.World.StepUntil(() => f.Events().Contains("DISCONNECTED"));
        // Ten further frames give a second report time to appear. There is no DISCONNECTING here,
        // unlike in the quit test, where the client closes the connection itself.
        f.Host.Step(10);
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED"], f.Events());
    }

    [Fact]
    public void A_message_and_a_close_between_two_frames_arrive_as_the_message_then_on_disconnected()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        // No frame is stepped between the send and the close, so both can be waiting for the same
        // frame; the message must still be delivered first.
        f.ServerSend(BaseOpCode.ECHO, "last words");
        f.Server.CloseConnections();
        f.Host.World.StepUntil(() => f.Events().Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "CONNECTED", "message 7 last words", "DISCONNECTED"], f.Events());
    }

    [Fact]
    public void A_failing_lua_handler_does_not_stop_the_next_message_nor_the_frame()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        // Wraps the recorder's handler, which ConnectFromLua has installed by now. Each message is
        // recorded first and the error raised after, so both messages appear in the list although
        // both calls fail.
        f.Lua("""
            local record = kxHost.networkMgr.ReceivePkgHandle
            kxHost.networkMgr.ReceivePkgHandle = function(message) record(message) error('handler broke') end
            updates = 0
            kxHost.onUpdate = function() updates = updates + 1 end
            """);
        f.Lua("send(BaseOpCode.ECHO, 'one') send(BaseOpCode.ECHO, 'two')");
        f.Host.World.StepUntil(() => f.Events().Count == 4);
        f.Host.Step();
        var updates = (double)f.Mgr.luaMgr!.Env["updates"]!;
        // The number of frames depends on when the echoes arrive, so the update count has only a
        // lower bound.
        Assert.Equal(("CONNECTING|CONNECTED|message 7 one|message 7 two", true), (f.EventText(), updates >= 2));
    }

    [Fact]
    public void A_failing_connection_callback_does_not_stop_the_next_one()
    {
        using var f = new NetFixture();
        // Install alone, without ConnectFromLua, because OnConnecting must be replaced before the
        // connection starts.
        f.Install();
        f.Lua("kxHost.networkMgr.connector.OnConnecting = function() error('connecting broke') end");
        f.Lua($"connect({f.Server.Port})");
        f.Host.World.StepUntil(() => f.Events().Contains("CONNECTED"));
        // CONNECTING is missing because the replacement callback raises an error instead of
        // recording.
        Assert.Equal(["CONNECTED"], f.Events());
    }

    [Fact]
    public void After_a_server_close_lua_connects_again_and_is_served()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        f.Server.CloseConnections();
        f.Host.World.StepUntil(() => f.Events().Contains("DISCONNECTED"));
        f.Lua($"connect({f.Server.Port})");
        // Counts to two, because the CONNECTED of the first connection is still in the list and
        // Contains would be true at once.
        f.Host.World.StepUntil(() => f.Events().Count(e => e == "CONNECTED") == 2);
        f.Lua("send(BaseOpCode.ECHO, 'again')");
        f.Host.World.StepUntil(() => f.Events().Contains("message 7 again"));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED", "CONNECTING", "CONNECTED", "message 7 again"], f.Events());
    }

    // Quit: the connection is closed first; the script host stays, and later frames still deliver the
    // events the close queued.
    [Fact]
    public void Quit_disposes_the_connector_and_later_frames_still_deliver_its_events()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        f.Host.World.Quit();
        f.Host.Step();
        // Read after one frame: the connector is already gone, while the events of its close may
        // still be waiting for the next frame.
        var dropped = f.Mgr.networkMgr!.connector is null;
        f.Host.Step();
        // The server notices the close on its own time and needs no frames, so this waits by the
        // clock, for at most five seconds.
        var serverLetGo = SpinWait.SpinUntil(() => f.Server.ClientCount == 0, TimeSpan.FromSeconds(5));
        Assert.Equal((true, true, "CONNECTING|CONNECTED|DISCONNECTING|DISCONNECTED"), (dropped, serverLetGo, f.EventText()));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("kxHost.networkMgr.IdleTimeoutSeconds = 5", 5000)]
    public void The_scripts_idle_time_out_reaches_the_connection_options(string chunk, int milliseconds)
    {
        using var f = new NetFixture();
        // Set before connecting, so that the new connection's options pick it up: 5 seconds become
        // 5000 milliseconds. Without the line the value is 0.
        f.Lua(chunk);
        Assert.True(f.ConnectFromLua());
        Assert.Equal(milliseconds, f.Mgr.networkMgr!.connector!.GetConnectorOptions()!.IdleTimeoutMilliseconds);
    }
}

/// <summary>Counts the process's threads, so it runs alone (threads of tests beside it would count too).</summary>
[Collection(ProcessWide.Name)]
public class NetworkMgrThreadTests
{
    [Fact]
    public void Connecting_again_from_lua_while_connected_leaves_one_connection_and_one_receiver_thread()
    {
        using var f = new NetFixture();
        Assert.True(f.ConnectFromLua());
        // The baseline is taken with one connection open, so it already includes the threads that
        // one needs.
        var threads = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        // Connects 50 times without stepping a frame, so each call meets the connection or attempt
        // left by the one before.
        for (var i = 0; i < 50; i++)
        {
            f.Lua($"connect({f.Server.Port})");
        }
        f.Host.World.StepUntil(() => f.Mgr.networkMgr!.connector!.IsConnected());
        // The server drops the replaced clients on its own time, so the count is awaited instead
        // of read once.
        Assert.True(SpinWait.SpinUntil(() => f.Server.ClientCount == 1, TimeSpan.FromSeconds(10)));
        // If each replaced connection left a thread behind, the count would rise by about 50. The
        // margin of 10 leaves room for threads the runtime starts by itself.
        Assert.InRange(System.Diagnostics.Process.GetCurrentProcess().Threads.Count, 0, threads + 10);
        // An echo shows that the one remaining connection still carries messages both ways.
        f.Lua("send(BaseOpCode.ECHO, 'still here')");
        f.Host.World.StepUntil(() => f.Events().Contains("message 7 still here"));
    }
}
