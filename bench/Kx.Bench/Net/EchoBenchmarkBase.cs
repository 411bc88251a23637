using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// Frames per second of a pipelined echo over loopback TCP: 38-byte frames (4-byte length, op code, 32-byte body),
/// at most <see cref="Window"/> in flight. The library path is Connector.Send → demo server echo → receiver thread →
/// dispatcher → handler (release). The baselines: a minimal raw client of the same demo server that sends a window's
/// frames in one call and parses every echoed frame (length, op code) on its receiving thread, and a plain socket
/// client and server pair that batch the same way (no server logic at all). Each operation is one frame.
/// </summary>
public abstract class EchoBenchmarkBase
{
    protected const int Frames = 20_000;
    private const int Window = 2048;
    private const int FrameSize = 38;

    private DemoGameServer server = null!;
    private ConnectorEchoRun library = null!;
    private RawDemoClient rawClient = null!;
    private RawEcho batched = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = new DemoGameServer(new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 });
        server.Start();
        library = new ConnectorEchoRun(ConnectionProtocol.TCP_SOCKET, server, Window);
        rawClient = new RawDemoClient(server.Port);
        batched = new RawEcho(batching: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        library.Dispose();
        server.Dispose();
        rawClient.Dispose();
        batched.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Connector() => library.Run(Frames);

    protected void RunRawDemoClient() => rawClient.Run(Frames, Window);

    protected void RunRawBatched() => batched.Run(Frames, Window);

    /// <summary>
    /// The least a client of the demo server must do: one socket, a window's frames sent in one call, and a thread
    /// that splits the echoed stream into frames (length prefix, op code) and counts them. Fair to a library that
    /// does not spin: while its window is full the sending thread blocks until the receiving thread has counted more.
    /// </summary>
    internal sealed class RawDemoClient : IDisposable
    {
        private readonly Socket client;
        private readonly byte[] batch = new byte[Window * FrameSize];
        private readonly ManualResetEventSlim counted = new(false, 0);
        private long framesReceived;
        private int waiting;

        public RawDemoClient(int port)
        {
            client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(new IPEndPoint(IPAddress.Loopback, port));
            for (var i = 0; i < Window; i++)
            {
                var frame = batch.AsSpan(i * FrameSize, FrameSize);
                BinaryPrimitives.WriteInt32LittleEndian(frame, FrameSize - 4);
                BinaryPrimitives.WriteInt16LittleEndian(frame[4..], BaseOpCode.ECHO);
            }
            new Thread(Parse) { IsBackground = true }.Start();
        }

        public void Run(int frames, int window)
        {
            var start = Interlocked.Read(ref framesReceived);
            var sent = 0;
            while (true)
            {
                var received = (int)(Interlocked.Read(ref framesReceived) - start);
                if (received >= frames)
                {
                    return;
                }
                var room = Math.Min(window - (sent - received), frames - sent);
                if (room <= 0)
                {
                    counted.Reset();
                    Interlocked.Exchange(ref waiting, 1);
                    if (Interlocked.Read(ref framesReceived) - start == received)
                    {
                        counted.Wait(50);
                    }
                    Volatile.Write(ref waiting, 0);
                    continue;
                }
                client.Send(batch, 0, room * FrameSize, SocketFlags.None);
                sent += room;
            }
        }

        public void Dispose() => client.Dispose();

        private void Parse()
        {
            var buffer = new byte[1 << 17];
            var filled = 0;
            try
            {
                while (true)
                {
                    var count = client.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                    if (count == 0)
                    {
                        return;
                    }
                    filled += count;
                    var offset = 0;
                    var frames = 0;
                    while (filled - offset >= 6)
                    {
                        var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset));
                        if (filled - offset < 4 + length)
                        {
                            break;
                        }
                        if (BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(offset + 4)) == BaseOpCode.ECHO)
                        {
                            frames++;
                        }
                        offset += 4 + length;
                    }
                    Interlocked.Add(ref framesReceived, frames);
                    if (Volatile.Read(ref waiting) != 0 && Interlocked.Exchange(ref waiting, 0) != 0)
                    {
                        counted.Set();
                    }
                    filled -= offset;
                    Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
                }
            }
            catch (Exception)
            {
                // Closed at clean-up.
            }
        }
    }

    /// <summary>
    /// Raw loopback echo. Without batching the client sends each frame with its own send call and the server
    /// answers each frame with its own send; with batching the client sends a window's frames in one call and the
    /// server answers each receive with one send. A client thread counts the echoed frames.
    /// </summary>
    private sealed class RawEcho : IDisposable
    {
        private readonly bool batching;
        private readonly Socket listener;
        private readonly Socket client;
        private readonly Socket served;
        private readonly byte[] frame = new byte[FrameSize];
        private readonly byte[] batch = new byte[Window * FrameSize];
        private long receivedBytes;

        public RawEcho(bool batching)
        {
            this.batching = batching;
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(listener.LocalEndPoint!);
            served = listener.Accept();
            served.NoDelay = true;
            BinaryPrimitives.WriteInt32LittleEndian(frame, FrameSize - 4);
            BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), BaseOpCode.ECHO);
            for (var i = 0; i < Window; i++)
            {
                frame.CopyTo(batch, i * FrameSize);
            }
            new Thread(Serve) { IsBackground = true }.Start();
            new Thread(Count) { IsBackground = true }.Start();
        }

        public void Run(int frames, int window)
        {
            var start = Interlocked.Read(ref receivedBytes);
            var target = start + (long)frames * FrameSize;
            var sent = 0;
            while (Interlocked.Read(ref receivedBytes) < target)
            {
                var inFlight = sent - (int)((Interlocked.Read(ref receivedBytes) - start) / FrameSize);
                var room = Math.Min(window - inFlight, frames - sent);
                if (room <= 0)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                if (batching)
                {
                    client.Send(batch, 0, room * FrameSize, SocketFlags.None);
                }
                else
                {
                    for (var i = 0; i < room; i++)
                    {
                        client.Send(frame, 0, FrameSize, SocketFlags.None);
                    }
                }
                sent += room;
            }
        }

        public void Dispose()
        {
            client.Dispose();
            served.Dispose();
            listener.Dispose();
        }

        private void Serve()
        {
            var buffer = new byte[1 << 20];
            var filled = 0;
            try
            {
                while (true)
                {
                    var count = served.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                    if (count == 0)
                    {
                        return;
                    }
                    filled += count;
                    var whole = filled - filled % FrameSize;
                    if (batching)
                    {
                        served.Send(buffer, 0, whole, SocketFlags.None);
                    }
                    else
                    {
                        for (var offset = 0; offset < whole; offset += FrameSize)
                        {
                            served.Send(buffer, offset, FrameSize, SocketFlags.None);
                        }
                    }
                    filled -= whole;
                    Buffer.BlockCopy(buffer, whole, buffer, 0, filled);
                }
            }
            catch (Exception)
            {
                // Closed at clean-up.
            }
        }

        private void Count()
        {
            var buffer = new byte[1 << 20];
            try
            {
                while (true)
                {
                    var count = client.Receive(buffer);
                    if (count == 0)
                    {
                        return;
                    }
                    Interlocked.Add(ref receivedBytes, count);
                }
            }
            catch (Exception)
            {
                // Closed at clean-up.
            }
        }
    }
}

/// <summary>The library's echo against a minimal raw client of the same demo server that batches and parses every frame.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class NetEchoVsRawClient : EchoBenchmarkBase
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawClient() => RunRawDemoClient();
}

/// <summary>The library's echo against a raw client and server that batch (one send per window, one send per receive).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class NetEchoVsBatching : EchoBenchmarkBase
{
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawBatched() => RunRawBatched();
}
