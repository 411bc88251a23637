using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// What the UDP and WebSocket echo benchmarks share: the demo server with the transport under test, the library's
/// run (<see cref="ConnectorEchoRun"/>, window <see cref="ConnectorEchoRun.DatagramWindow"/>), the 34-byte frame (op
/// code and a 32-byte body, no length prefix) the baseline sends, and its count of echoes. A subclass sets up its
/// raw baseline client and times it against <see cref="Connector"/>: frames per second of a pipelined echo over
/// 127.0.0.1, the library's path being Connector.Send → demo server → receiver → dispatcher → handler (release).
/// Each operation is one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public abstract class DatagramEchoBenchmarkBase
{
    protected const int Frames = 20_000;
    protected const int FrameSize = 2 + ConnectorEchoRun.BodySize;

    private readonly ConnectionProtocol protocol;
    private readonly DemoTransports transports;
    private ConnectorEchoRun library = null!;
    private long received;

    protected DatagramEchoBenchmarkBase(ConnectionProtocol protocol, DemoTransports transports)
    {
        this.protocol = protocol;
        this.transports = transports;
        BinaryPrimitives.WriteInt16LittleEndian(Frame, BaseOpCode.ECHO);
    }

    /// <summary>The demo server, started by <see cref="Setup"/>.</summary>
    protected DemoGameServer Server { get; private set; } = null!;

    /// <summary>The baseline's frame: the echo op code and a zero body.</summary>
    protected byte[] Frame { get; } = new byte[FrameSize];

    /// <summary>Echoes the baseline has seen so far; any thread.</summary>
    protected long Received => Interlocked.Read(ref received);

    [GlobalSetup]
    public void Setup()
    {
        var options = new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 };
        Server = new DemoGameServer(options, transports);
        Server.Start();
        library = new ConnectorEchoRun(protocol, Server);
        SetUpBaseline();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// datagrams written off as lost: {library.Lost}, stalls of 50 ms: {library.Stalls}");
        library.Dispose();
        CleanUpBaseline();
        Server.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Connector() => library.Run(Frames);

    /// <summary>Counts one echo of the baseline; any thread.</summary>
    protected void CountEcho() => Interlocked.Increment(ref received);

    /// <summary>Connects the baseline's raw client (the server is running).</summary>
    protected abstract void SetUpBaseline();

    protected abstract void CleanUpBaseline();
}
