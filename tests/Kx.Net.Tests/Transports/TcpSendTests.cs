using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

/// <summary>
/// How TCP sends leave: copied into one queue, written by the caller once a burst has grown past the write threshold
/// (16 KiB) or at a delivery pass, otherwise by the connection's sender thread within microseconds; a disconnect first
/// lets what was sent before it leave.
/// </summary>
public class TcpSendTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Sends_from_another_thread_during_a_burst_arrive_whole_and_each_thread_in_its_own_order()
    {
        const int perThread = 20_000;
        using var server = new RecordingServer();
        using var recorder = new ConnectionRecorder(new TCPSocketConnection(
            new ConnectorOptions("127.0.0.1", server.Port, ConnectionProtocol.TCP_SOCKET)));
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Connected.Wait(Timeout));
        using var go = new ManualResetEventSlim();
        // Different frame sizes on the two threads, so a frame torn by the other thread's bytes cannot parse.
        var other = new Thread(() =>
        {
            go.Wait();
            SendNumbered(recorder.Connection, opCode: 2, perThread, bodySize: 30);
        });
        other.Start();
        go.Set();
        SendNumbered(recorder.Connection, opCode: 1, perThread, bodySize: 8);
        other.Join();
        recorder.Connection.Disconnect();

        var frames = RecordingServer.Frames(server.WaitForClose(Timeout));
        Assert.Equal(2 * perThread, frames.Count);
        Assert.Equal(Enumerable.Range(0, perThread), frames.Where(f => f.OpCode == 1).Select(f => f.Number));
        Assert.Equal(Enumerable.Range(0, perThread), frames.Where(f => f.OpCode == 2).Select(f => f.Number));
    }

    [Fact]
    public void A_server_that_stops_reading_closes_the_connection_at_the_unsent_bound_instead_of_growing_memory()
    {
        // Accepts and never reads: the kernel's buffers fill, then every send stays queued in the client.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var recorder = new ConnectionRecorder(new TCPSocketConnection(
            new ConnectorOptions("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, ConnectionProtocol.TCP_SOCKET)
            {
                MaxUnsentBytes = 1 << 20,
            }));
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        using var accepted = listener.AcceptSocket();
        Assert.True(recorder.Connected.Wait(Timeout));
        var frame = new byte[60_000];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        var sent = 0L;
        // Far more than the kernel's buffers and the bound together; the bound ends it long before.
        while (!recorder.Disconnected.IsSet && sent < 1L << 30)
        {
            recorder.Connection.Send(frame, frame.Length);
            sent += frame.Length;
        }

        Assert.True(recorder.Disconnected.Wait(Timeout), "still connected after " + sent + " bytes of sends");
        Assert.InRange(sent, 1 << 20, 256L << 20);
        Assert.Equal(ConnectionState.DISCONNECTED, recorder.Connection.state);
    }

    // Frames below, around and above the threshold, and one larger than the whole first write, with delivery passes
    // (which write what is queued) at uneven points: the server gets exactly the bytes sent, in order.
    [Theory]
    [InlineData(new[] { 6, 38, 38, 38 }, 3)]
    [InlineData(new[] { 16 * 1024 - 5, 7, 16 * 1024, 1 }, 5)]
    [InlineData(new[] { 100, 40_000, 3, 20_000, 16 * 1024 + 1 }, 7)]
    public void Frames_of_any_size_keep_their_bytes_and_order_across_the_write_threshold(int[] bodySizes, int passEvery)
    {
        using var server = new RecordingServer();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var packer = probe.Connector.messagePacker!;
        var expected = new MemoryStream();
        for (var i = 0; i < 600; i++)
        {
            var message = packer.BeginCreateMessageToSend(BaseOpCode.ECHO);
            var bodySize = bodySizes[i % bodySizes.Length];
            for (var b = 0; b < bodySize; b++)
            {
                message.buffer.PutByte((byte)(i + b));
            }
            probe.Connector.Send(message);
            expected.Write(message.buffer.Data, 0, message.buffer.writePos);
            packer.ReleaseSendMessage(message);
            if (i % passEvery == 0)
            {
                probe.Owner.Dispatcher!.InvokePending();
            }
        }
        probe.Connector.Disconnect();

        Assert.Equal(expected.ToArray(), server.WaitForClose(Timeout));
    }

    // Before the connection is up the frame waits in the queue; it leaves once the connect completes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_send_made_before_the_connection_is_up_leaves_once_it_is(bool beforeConnect)
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", server.Port)));
        if (!beforeConnect)
        {
            probe.Connector.Connect();
        }
        probe.SendEcho(1, 2, 3);
        if (beforeConnect)
        {
            probe.Connector.Connect();
        }

        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([1, 2, 3], probe.Received[0].Body);
    }

    [Fact]
    public void A_send_leaves_without_a_delivery_pass_to_write_it()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var dispatcher = probe.Owner.Dispatcher!;

        probe.SendEcho(9);

        // No InvokePending: only the sender thread can have written the frame, and the echo waits to be delivered.
        Assert.True(SpinWait.SpinUntil(() => dispatcher.QueuedMessageCount == 1, Timeout));
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([9], probe.Received[0].Body);
    }

    [Fact]
    public void Disconnect_in_the_middle_of_a_burst_first_lets_every_frame_sent_before_it_leave()
    {
        const int count = 30_000;
        using var server = new RecordingServer();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        var packer = probe.Connector.messagePacker!;
        for (var i = 0; i < count; i++)
        {
            var message = packer.BeginCreateMessageToSend(1);
            message.buffer.PutInt(i);
            probe.Connector.Send(message);
            packer.ReleaseSendMessage(message);
        }
        probe.Connector.Disconnect();
        probe.Owner.Dispatcher!.InvokePending();

        var frames = RecordingServer.Frames(server.WaitForClose(Timeout));
        Assert.Equal(Enumerable.Range(0, count), frames.Select(f => f.Number));
        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTING", "DISCONNECTED"], probe.Events);
    }

    // A peer that stops reading with 16 MB still to take: the caller's Disconnect does not wait for it; the sender thread
    // goes on writing for the connection's bound, so the peer still gets every byte if it reads within it, then the close.
    [Fact]
    public void Disconnect_returns_at_once_and_hands_what_is_queued_to_the_sender_thread()
    {
        using var peer = new SilentPeer();
        using var recorder = new ConnectionRecorder(new TCPSocketConnection(
            new ConnectorOptions("127.0.0.1", peer.Port, ConnectionProtocol.TCP_SOCKET)));
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        using var accepted = peer.Accept();
        Assert.True(recorder.Connected.Wait(Timeout));
        long sent = SendFrames(recorder.Connection, 16 << 20);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        recorder.Connection.Disconnect();
        var took = watch.Elapsed;

        Assert.Equal(["CONNECTING", "CONNECTED", "DISCONNECTING", "DISCONNECTED"], recorder.Events);
        Assert.True(took < TimeSpan.FromMilliseconds(Constants.DISCONNECT_TIME_OUT / 2), "Disconnect took " + took);
        Assert.Equal(sent, ReadToEnd(accepted));
    }

    [Fact]
    public void A_peer_that_never_reads_is_closed_once_the_hand_over_bound_is_up()
    {
        using var peer = new SilentPeer();
        using var recorder = new ConnectionRecorder(new TCPSocketConnection(
            new ConnectorOptions("127.0.0.1", peer.Port, ConnectionProtocol.TCP_SOCKET)));
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        using var accepted = peer.Accept();
        Assert.True(recorder.Connected.Wait(Timeout));
        SendFrames(recorder.Connection, 16 << 20);
        recorder.Connection.Disconnect();

        // Reset by the client once its bound is up: the peer's side leaves ESTABLISHED (a close could not reach it
        // behind the bytes it never read).
        Assert.True(SpinWait.SpinUntil(() => !Established(accepted), TimeSpan.FromMilliseconds(Constants.DISCONNECT_TIME_OUT) + Timeout));
    }

    private static long SendFrames(AbstractConnection connection, long total)
    {
        var frame = new byte[60_000];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        long sent = 0;
        while (sent < total)
        {
            connection.Send(frame, frame.Length);
            sent += frame.Length;
        }
        return sent;
    }

    private static long ReadToEnd(Socket socket)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int count;
        socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
        while ((count = socket.Receive(buffer)) > 0)
        {
            total += count;
        }
        return total;
    }

    // The socket's TCP state (Linux TCP_INFO's first byte) is ESTABLISHED.
    private static bool Established(Socket socket)
    {
        Assert.True(OperatingSystem.IsLinux(), "reads the TCP state with TCP_INFO (Linux)");
        var info = new byte[232];
        socket.GetRawSocketOption(6, 11, info);
        return info[0] == 1;
    }

    /// <summary>A loopback listener whose accepted client is never read from unless the test reads it.</summary>
    private sealed class SilentPeer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public SilentPeer()
        {
            listener.Server.ReceiveBufferSize = 64 * 1024;
            listener.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public Socket Accept() => listener.AcceptSocket();

        public void Dispose() => listener.Stop();
    }

    private static void SendNumbered(AbstractConnection connection, short opCode, int count, int bodySize)
    {
        var frame = new byte[4 + 2 + bodySize];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 2 + bodySize);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), opCode);
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(6), i);
            connection.Send(frame, frame.Length);
        }
    }

    /// <summary>A loopback listener that accepts one client and keeps every byte it sends until it closes.</summary>
    private sealed class RecordingServer : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly MemoryStream received = new();
        private readonly ManualResetEventSlim closed = new();

        public RecordingServer()
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            new Thread(Record) { IsBackground = true }.Start();
        }

        public int Port { get; }

        /// <summary>Frames of a 4-byte length, an op code and a body whose first 4 bytes are a number.</summary>
        public static List<(short OpCode, int Number)> Frames(byte[] stream)
        {
            var frames = new List<(short, int)>();
            var position = 0;
            while (position < stream.Length)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(position));
                Assert.InRange(length, 6, stream.Length - position - 4);
                frames.Add((BinaryPrimitives.ReadInt16LittleEndian(stream.AsSpan(position + 4)),
                    BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(position + 6))));
                position += 4 + length;
            }
            return frames;
        }

        /// <summary>Every byte received, once the client has closed its side (fails after the time-out).</summary>
        public byte[] WaitForClose(TimeSpan timeout)
        {
            Assert.True(closed.Wait(timeout), "the client did not close");
            return received.ToArray();
        }

        // The signal is left to the collector: the reading thread may still set it.
        public void Dispose() => listener.Dispose();

        private void Record()
        {
            try
            {
                using var client = listener.Accept();
                var buffer = new byte[1 << 16];
                int count;
                while ((count = client.Receive(buffer)) > 0)
                {
                    received.Write(buffer, 0, count);
                }
            }
            catch (SocketException)
            {
                // Reset by the client or closed at clean-up: what came before is kept.
            }
            closed.Set();
        }
    }
}
