/*
 * Measures how a client copes when data arrives faster than it is drained. Setup starts one
 * in-process server and builds one batch of frames that every flood reuses. In both benchmarks a
 * background thread from Flood pushes the batch through the server while the benchmark thread
 * counts frames until the fixed total is reached, then joins the sender. The connector side gets a
 * fresh connection around each iteration; the raw side opens and closes its own socket inside the
 * measured method. Both wait for the server's client count to settle, so that only one client is
 * connected during a flood.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// The client under a flood: the demo server sends 64 MiB of 38-byte frames as fast as the socket takes them, while
/// the main thread delivers once per 16 ms frame (default options: 128 KiB maximum message size). Baseline: a raw
/// socket client that reads and parses the same flood as fast as it can. Memory is what this measures: the peak
/// resident memory of the benchmark's process is printed at clean-up ("peak resident memory").
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class NetFloodBench
{
    private const int FrameSize = 38;
    private const int FloodBytes = 64 << 20;
    private const int BatchFrames = 1 << 14;
    /// <summary>
    /// Integer division rounds down to whole batches: 67108864 / 38 = 1766022 frames, / 16384 = 107
    /// batches, so 1753088 frames. Both receive loops wait for exactly this count, which Flood must
    /// therefore match.
    /// </summary>
    private const int FramesInFlood = FloodBytes / FrameSize / BatchFrames * BatchFrames;
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(16);

    private readonly Owner owner = new();
    private DemoGameServer server = null!;
    private Connector connector = null!;
    private byte[] batch = null!;
    private int handled;
    private long peakQueued;

    [GlobalSetup]
    public void Setup()
    {
        server = new DemoGameServer();
        server.Start();
        batch = new byte[BatchFrames * FrameSize];
        for (var i = 0; i < BatchFrames; i++)
        {
            var frame = batch.AsSpan(i * FrameSize, FrameSize);
            // The prefix excludes its own 4 bytes, so it holds 34.
            BinaryPrimitives.WriteInt32LittleEndian(frame, FrameSize - 4);
            BinaryPrimitives.WriteInt16LittleEndian(frame[4..], BaseOpCode.ECHO);
        }
    }

    [IterationSetup(Target = nameof(Connector))]
    public void ConnectConnector()
    {
        connector = new Connector(owner);
        connector.Initialize(new ConnectorOptions("127.0.0.1", server.Port, ConnectionProtocol.TCP_SOCKET));
        connector.Connect();
        SpinWait.SpinUntil(() => connector.IsConnected(), 5000);
        server.WaitForClients(1, TimeSpan.FromSeconds(5));
        var packer = connector.messagePacker!;
        owner.ReceivePkgHandle = message =>
        {
            handled++;
            packer.ReleaseReceiveMessage(message);
        };
    }

    [IterationCleanup(Target = nameof(Connector))]
    public void DisconnectConnector()
    {
        connector.Dispose();
        // A client still counted here would satisfy the next WaitForClients(1) before the new one
        // had connected.
        SpinWait.SpinUntil(() => server.ClientCount == 0, 5000);
    }

    [Benchmark]
    public int Connector()
    {
        handled = 0;
        var flooding = Flood();
        var dispatcher = owner.Dispatcher!;
        var clock = Stopwatch.StartNew();
        var nextFrame = FrameTime;
        while (handled < FramesInFlood)
        {
            // One delivery per frame, as the game's main loop does.
            while (clock.Elapsed < nextFrame)
            {
                Thread.Yield();
            }
            // The deadline moves by a fixed step, not from the current time, so a pass that
            // overruns is followed by the next one without waiting.
            nextFrame += FrameTime;
            // Sampled before the delivery drains the queue. The peak is not reset between
            // iterations.
            peakQueued = Math.Max(peakQueued, dispatcher.QueuedByteCount);
            dispatcher.InvokePending();
        }
        flooding.Join();
        return handled;
    }

    [Benchmark(Baseline = true)]
    public long RawClient()
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        server.WaitForClients(1, TimeSpan.FromSeconds(5));
        var flooding = Flood();
        var buffer = new byte[1 << 17];
        var filled = 0;
        long frames = 0;
        while (frames < FramesInFlood)
        {
            filled += client.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            var offset = 0;
            // Six bytes are the length prefix plus the op code, the least that can be inspected.
            while (filled - offset >= 6)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset));
                if (filled - offset < 4 + length)
                {
                    break;
                }
                frames += BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(offset + 4)) == BaseOpCode.ECHO ? 1 : 0;
                offset += 4 + length;
            }
            filled -= offset;
            // Moves an incomplete frame to the front so the next receive appends to it: of 100
            // bytes, two frames take 76 and 24 remain.
            Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
        }
        flooding.Join();
        // Closed explicitly because the using would dispose only after the wait below, which needs
        // the disconnect.
        client.Close();
        SpinWait.SpinUntil(() => server.ClientCount == 0, 5000);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        // Process-wide, so the in-process server's memory is included.
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"peak resident memory: {self.PeakWorkingSet64 / (1024 * 1024)} MiB; "
            + $"peak bytes queued for the main thread: {peakQueued / 1024} KiB");
    }

    private Thread Flood()
    {
        var thread = new Thread(() =>
        {
            for (var sent = 0; sent < FramesInFlood; sent += BatchFrames)
            {
                server.SendRaw(batch);
            }
        })
        { IsBackground = true };
        thread.Start();
        return thread;
    }

    private sealed class Owner : INetworkOwner
    {
        public Dispatcher? Dispatcher { get; private set; }

        public Action<Message>? ReceivePkgHandle { get; set; }

        public void Register(Dispatcher dispatcher) => Dispatcher = dispatcher;
    }
}
