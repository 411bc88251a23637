/*
 * Drives TCPSocketConnection directly, with no connector or delivery queue in between, and checks
 * which addresses it tries and which state changes it reports. Open wraps a connection in a
 * ConnectionRecorder; a test then calls Initialize, Connect and, where the outcome depends on the
 * network, waits on a recorder signal before comparing the recorded lists. Expected lists are
 * exact, so an extra, missing or reordered report fails. The last test uses no network:
 * RaceConnection exposes the base class's state reporting so that several threads can hit it at
 * once.
 */
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

public class TcpConnectionTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Only builds the connection; the caller still has to call Initialize and then Connect, and
    /// disposes the recorder.
    /// </summary>
    private static ConnectionRecorder Open(string host, int port, bool preferIPv4 = true)
    {
        // The value is discarded, so the property is read only for the effect of evaluating it,
        // before any connection exists.
        _ = Loopback.Dual;
        var connection = new TCPSocketConnection(new ConnectorOptions(host, port,
            ConnectionProtocol.TCP_SOCKET)
        { IsPreferIPv4 = preferIPv4 });
        return new ConnectionRecorder(connection);
    }

    /// <summary>
    /// A literal address leaves nothing else to try, so one CONNECTING is expected, unlike the host
    /// name below, which gives one per attempt.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_refused_literal_address_reports_connecting_then_disconnected_without_retry(string address)
    {
        using var recorder = Open(address, Servers.RefusingPort());
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Disconnected.Wait(Timeout));
        Assert.Equal(["CONNECTING", "DISCONNECTED"], recorder.Events);
    }

    [IPv6Fact]
    public void A_refused_host_name_walks_every_resolved_address_after_the_preferred_one()
    {
        var port = Servers.RefusingPort();
        using var recorder = Open(Loopback.DualName, port);
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Disconnected.Wait(Timeout));
        Assert.Equal(
            $"127.0.0.1:{port} [::1]:{port} 127.0.0.1:{port} / CONNECTING CONNECTING CONNECTING DISCONNECTED",
            string.Join(" ", recorder.Attempts) + " / " + string.Join(" ", recorder.Events));
    }

    [IPv6Fact]
    public void A_host_name_connects_to_the_first_resolved_address_that_accepts()
    {
        using var server = Servers.Start("::1");
        using var recorder = Open(Loopback.DualName, server.Port);
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Connected.Wait(Timeout));
        Assert.Equal(
            $"127.0.0.1:{server.Port} [::1]:{server.Port} / CONNECTING CONNECTING CONNECTED",
            string.Join(" ", recorder.Attempts) + " / " + string.Join(" ", recorder.Events));
    }

    [IPv6Fact]
    public void Preferring_IPv6_tries_the_IPv6_address_first()
    {
        using var server = Servers.Start("::1");
        using var recorder = Open(Loopback.DualName, server.Port, preferIPv4: false);
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Connected.Wait(Timeout));
        // The IPv6 address accepts at once, so a single attempt proves the order; an IPv4 attempt
        // made first would be listed before it.
        Assert.Equal([$"[::1]:{server.Port}"], recorder.Attempts);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void A_server_close_reports_exactly_one_disconnected(string address)
    {
        using var server = Servers.Start(address);
        using var recorder = Open(address, server.Port);
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        // The server must have accepted the client first, or CloseConnections would have nothing
        // to close.
        Assert.True(server.WaitForClients(1, Timeout));
        server.CloseConnections();
        Assert.True(recorder.Disconnected.Wait(Timeout));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTED"], recorder.Events);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [IPv6LoopbackData]
    public void Disconnect_twice_reports_disconnecting_and_disconnected_each_time(string address)
    {
        using var server = Servers.Start(address);
        using var recorder = Open(address, server.Port);
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Connected.Wait(Timeout));
        recorder.Connection.Disconnect();
        recorder.Connection.Disconnect();
        // Compared without waiting, so each Disconnect has to report both states before it
        // returns, and the second call does so although the connection is already down.
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTING", "DISCONNECTED", "DISCONNECTING", "DISCONNECTED"], recorder.Events);
    }

    [Theory]
    [InlineData("nodots")]
    [InlineData("1.2.3.4.5")]
    [InlineData("unresolvable.invalid")]
    [InlineData("")]
    public void Initialize_fails_for_a_host_that_cannot_be_resolved(string host)
    {
        using var recorder = Open(host, 7000);
        // Failure has to come back as false, not as an exception. Connect is not called, so port
        // 7000 plays no part.
        Assert.False(recorder.Connection.Initialize());
    }

    [Fact]
    public void Connect_without_a_prepared_socket_reports_disconnected()
    {
        using var recorder = Open("nodots", 7000);
        // The result is ignored on purpose: this host fails to resolve, as the theory above
        // checks, which leaves Connect without a socket. Connect must then report the failure
        // before returning, since nothing waits for it.
        recorder.Connection.Initialize();
        recorder.Connection.Connect();
        Assert.Equal(["CONNECTING", "DISCONNECTED"], recorder.Events);
    }

    [Fact]
    public void Ping_sends_the_ping_frame_with_its_id_and_the_pong_comes_back()
    {
        using var server = Servers.Start();
        var connection = new TCPSocketConnection(new ConnectorOptions("127.0.0.1", server.Port, ConnectionProtocol.TCP_SOCKET));
        using var recorder = new ConnectionRecorder(connection);
        var received = new List<byte>();
        using var gotPong = new ManualResetEventSlim();
        // Set before Connect so that no bytes are missed. TCP may deliver the pong in pieces, so
        // they are collected until 7 bytes are there, and only the first count bytes of data
        // belong to each call.
        connection.OnDataReceived = (data, count) =>
        {
            lock (received)
            {
                received.AddRange(data.AsSpan(0, count));
                if (received.Count >= 7)
                {
                    gotPong.Set();
                }
            }
        };
        Assert.True(connection.Initialize());
        connection.Connect();
        Assert.True(recorder.Connected.Wait(Timeout));
        connection.Ping(42);
        Assert.True(gotPong.Wait(Timeout));
        // Little-endian length 3, covering what follows it: the 2-byte op code 0 and the id 42,
        // which is 2A in hex.
        Assert.Equal("0300000000002A", Convert.ToHexString([.. received]));
    }

    [Fact]
    public void Racing_reports_of_one_state_change_fire_one_callback()
    {
        // Whether the threads collide depends on timing, so the race is repeated, each round on a
        // fresh connection.
        for (var round = 0; round < 200; round++)
        {
            var connection = new RaceConnection();
            var callbacks = 0;
            // Counted atomically, as a plain increment could lose one of two simultaneous
            // callbacks and hide the very failure looked for.
            connection.OnDisconnected = () => Interlocked.Increment(ref callbacks);
            // Moves to CONNECTED first, so that DISCONNECTED is a real change of state for the
            // racing threads to report.
            connection.Report(ConnectionState.CONNECTED);
            using var barrier = new Barrier(4);
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                // Holds each thread until all four are running, so their reports start as close
                // together as possible.
                barrier.SignalAndWait();
                connection.Report(ConnectionState.DISCONNECTED);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Equal(1, callbacks);
        }
    }

    /// <summary>
    /// Opens no socket: the transport members do nothing, so the address and port are not contacted
    /// and state changes come only through Report, which forwards to the base class.
    /// </summary>
    private sealed class RaceConnection() : AbstractConnection(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET))
    {
        public void Report(ConnectionState newState) => TriggerConnectionEvent(newState);

        public override bool Initialize() => true;

        public override void Connect()
        {
        }

        public override void Disconnect()
        {
        }

        public override bool IsConnected() => state == ConnectionState.CONNECTED;

        public override void Ping(byte pingId)
        {
        }

        public override void Send(byte[] data, int bytesNeedWrite)
        {
        }

        public override System.Net.IPEndPoint? GetConnectedIPEndPoint() => null;

        protected override void CloseTransport()
        {
        }
    }
}
