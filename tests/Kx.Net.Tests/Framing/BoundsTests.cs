using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Framing;

/// <summary>What the client holds is bounded whatever the peer does: queue, buffers, pools, connections, silence.</summary>
public class BoundsTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    // Bounded by messages, or by the bytes of the receive chunks the queued messages view (each chunk counted once).
    [Theory]
    [InlineData(2000, 32L << 20)]
    [InlineData(1 << 20, 512L << 10)]
    public void A_flood_stops_at_the_queue_bound_and_the_sender_waits_until_the_main_thread_delivers(int bound, long byteBound)
    {
        const int batches = 400;
        const int framesPerBatch = 1000;
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        var options = ConnectorProbe.Options("127.0.0.1", server.Port);
        options.MaxQueuedMessages = bound;
        options.MaxQueuedBytes = byteBound;
        Assert.True(probe.Connect(options));
        Assert.True(server.WaitForClients(1, Timeout));
        var frame = server.BuildFrame(BaseOpCode.ECHO, new byte[32]);
        var batch = Enumerable.Repeat(frame, framesPerBatch).SelectMany(bytes => bytes).ToArray();
        var delivered = 0;
        probe.Owner.ReceivePkgHandle = message =>
        {
            delivered++;
            probe.Connector.messagePacker!.ReleaseReceiveMessage(message);
        };
        // 15 MB: more than every socket buffer between the two ends can hold.
        using var floodDone = new ManualResetEventSlim();
        new Thread(() =>
        {
            for (var i = 0; i < batches; i++)
            {
                server.SendRaw(batch);
            }
            floodDone.Set();
        })
        { IsBackground = true }.Start();
        var dispatcher = probe.Owner.Dispatcher!;
        Assert.True(SpinWait.SpinUntil(() => dispatcher.QueuedMessageCount >= bound || dispatcher.QueuedByteCount >= byteBound, Timeout));

        // Nobody delivers: the receiver stops reading, so the sender blocks instead of the client's memory growing.
        Assert.False(floodDone.Wait(TimeSpan.FromSeconds(1)));
        var oneChunk = options.BufferSize / frame.Length + 1;
        Assert.InRange(dispatcher.QueuedMessageCount, 0, bound + oneChunk);
        Assert.InRange(dispatcher.QueuedByteCount, 0, byteBound + options.BufferSize);

        var peak = 0;
        var peakBytes = 0L;
        probe.Owner.RunFramesUntil(() =>
        {
            peak = Math.Max(peak, dispatcher.QueuedMessageCount);
            peakBytes = Math.Max(peakBytes, dispatcher.QueuedByteCount);
            return delivered == batches * framesPerBatch;
        }, "the flood to be delivered", TimeSpan.FromSeconds(60));
        Assert.True(floodDone.Wait(Timeout));
        Assert.InRange(peak, 0, bound + oneChunk);
        Assert.InRange(peakBytes, 0, byteBound + options.BufferSize);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(40_000)]
    [InlineData(131_068)]
    public void A_received_message_buffer_is_sized_to_its_frame(int bodySize)
    {
        var options = ConnectorProbe.Options("127.0.0.1", 1);
        var packer = new MessagePacker(options);
        var frame = new byte[4 + bodySize];
        BitConverter.TryWriteBytes(frame, bodySize);
        // Split in two, so large frames take the step-by-step path across chunks.
        var half = frame.Length / 2;
        var messages = new List<Message>();
        messages.AddRange(packer.CreateMessageToReceive(frame[..half], half));
        messages.AddRange(packer.CreateMessageToReceive(frame[half..], frame.Length - half));
        var length = Assert.Single(messages).buffer.Data.Length;
        Assert.InRange(length, frame.Length, Math.Min(options.MaxMessageSize, Math.Max(Message.TrimmedBufferLength, 2 * frame.Length)));
    }

    [Fact]
    public void An_outbound_message_grows_as_its_body_is_written_and_keeps_the_maximum_as_its_capacity()
    {
        var options = ConnectorProbe.Options("127.0.0.1", 1, maxMessageSize: 10_000);
        var message = new MessagePacker(options).BeginCreateMessageToSend(BaseOpCode.ECHO);
        Assert.InRange(message.buffer.Data.Length, 6, Message.TrimmedBufferLength);
        for (var i = 0; i < 20_000; i++)
        {
            message.buffer.PutByte((byte)i);
        }
        // Bytes past the capacity are dropped as before; the array never outgrows the capacity.
        Assert.Equal((10_000, 10_000, 10_000), (message.buffer.writePos, message.buffer.Data.Length, message.buffer.Size));
        Assert.Equal((byte)(9_993 % 256), message.buffer.Data[9_999]);
    }

    [Theory]
    // idle messages returned, pool bound (messages), pool bound (bytes), size of each frame → idle messages kept, most bytes kept
    [InlineData(5000, 100, 1L << 30, 40, 100, 100 * 256)]
    [InlineData(50, 4096, 64L * 1024, 40_000, 10, 64 * 1024)]
    [InlineData(50, 4096, 8L << 20, 40_000, 50, 50 * 40_004)]
    public void A_pool_keeps_idle_messages_only_up_to_its_high_water_mark(
        int returned, int maxMessages, long maxBytes, int bodySize, int keptAtLeast, long bytesAtMost)
    {
        var options = ConnectorProbe.Options("127.0.0.1", 1);
        options.MaxPooledMessages = maxMessages;
        options.MaxPooledBytes = maxBytes;
        options.BufferPoolSize = 10;
        var pool = new MessagePool(options);
        var frame = new byte[4 + bodySize];
        BitConverter.TryWriteBytes(frame, bodySize);
        var loaned = new List<Message>();
        for (var i = 0; i < returned; i++)
        {
            var message = pool.GetMessage();
            message.TryFillBuffer(frame, 0, frame.Length);
            loaned.Add(message);
        }
        foreach (var message in loaned)
        {
            pool.PutMessage(message);
        }
        Assert.InRange(pool.GetPoolCount(), keptAtLeast, Math.Max(maxMessages, options.BufferPoolSize));
        Assert.InRange(pool.GetPooledBytes(), 0, bytesAtMost);
    }

    [Fact]
    public void Connecting_again_while_connected_closes_the_old_connection_first_and_tells_the_scripts_nothing_of_it()
    {
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        var previous = new List<AbstractConnection>();
        for (var i = 0; i < 20; i++)
        {
            probe.Events.Clear();
            Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
            previous.Add(probe.Connector.Connection!);
        }
        Assert.True(SpinWait.SpinUntil(() => server.ClientCount == 1, Timeout));
        Assert.All(previous[..^1], connection => Assert.Equal(ConnectionState.DISCONNECTED, connection.state));
        probe.Owner.Dispatcher!.InvokePending();
        Assert.Equal(["CONNECTING", "CONNECTED"], probe.Events);
        probe.SendEcho(7);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
    }

    [Fact]
    public void Connecting_again_closes_the_previous_attempt_whatever_its_state()
    {
        // A listener that never accepts: the attempt is pending or sits in the backlog, as with a slow server.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port)));
        probe.Connector.Connect();
        var first = probe.Connector.Connection!;
        Assert.True(probe.Connector.Initialize(ConnectorProbe.Options("127.0.0.1", server.Port)));
        probe.Connector.Connect();
        probe.Owner.RunFramesUntil(probe.Connector.IsConnected);
        Assert.Equal(ConnectionState.DISCONNECTED, first.state);
    }

    [Fact]
    public void A_peer_that_stops_mid_frame_is_disconnected_after_the_idle_time_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var probe = new ConnectorProbe();
        var options = ConnectorProbe.Options("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        options.IdleTimeoutMilliseconds = 300;
        Assert.True(probe.Connect(options));
        using var peer = listener.AcceptSocket();
        // Half a frame: a length of 20, an op code and three of the eighteen body bytes, then silence.
        peer.Send([20, 0, 0, 0, 1, 0, 9, 9, 9]);
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(ConnectionState.DISCONNECTED, probe.Connector.GetConnectionState());
    }

    [Fact]
    public void The_idle_time_out_is_off_unless_set() =>
        Assert.Equal(0, new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET).IdleTimeoutMilliseconds);
}

/// <summary>A receiver's own failure is named as such, never as a framing error of a valid stream.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class ReceiverFailureTests : IDisposable
{
    private readonly Action<LoggerMode, string> previousSink = UnifiedLogger.Sink;
    private readonly ConcurrentQueue<string> lines = new();

    public ReceiverFailureTests()
    {
        UnifiedLogger.Sink = (_, line) => lines.Enqueue(line);
    }

    public void Dispose() => UnifiedLogger.Sink = previousSink;

    [Theory]
    [InlineData(typeof(OutOfMemoryException))]
    [InlineData(typeof(InvalidOperationException))]
    public void A_failure_while_handling_received_data_ends_the_connection_and_names_the_failure(Type failure)
    {
        using var server = Servers.Start();
        using var recorder = new ConnectionRecorder(new TCPSocketConnection(ConnectorProbe.Options("127.0.0.1", server.Port)));
        recorder.Connection.OnDataReceived = (_, _) => throw (Exception)Activator.CreateInstance(failure)!;
        Assert.True(recorder.Connection.Initialize());
        recorder.Connection.Connect();
        Assert.True(recorder.Connected.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(server.WaitForClients(1, TimeSpan.FromSeconds(10)));
        server.Send(BaseOpCode.ECHO, [1, 2, 3]);
        Assert.True(recorder.Disconnected.Wait(TimeSpan.FromSeconds(10)));
        var line = Assert.Single(lines, text => text.StartsWith(Tag.TCP_SOCKET, StringComparison.Ordinal));
        Assert.Contains(failure.Name, line, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be framed", line, StringComparison.Ordinal);
    }
}
