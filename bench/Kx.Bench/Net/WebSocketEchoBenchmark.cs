using System.Buffers.Binary;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net;

namespace Kx.Bench.Net;

/// <summary>
/// Frames per second of a pipelined WebSocket echo over 127.0.0.1 against the demo server's WebSocket endpoint:
/// 34-byte binary messages, at most <see cref="DatagramEchoRun.Window"/> in flight. The library path is
/// Connector.Send → send loop → demo server echo → receive loop → dispatcher → handler (release); the baseline is a
/// plain <see cref="ClientWebSocket"/> on the same server, sending each message from the benchmark thread and counting
/// the echoes in a receive loop. Each operation is one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class WebSocketEchoBenchmark
{
    private const int Frames = 20_000;
    private const int FrameSize = 2 + DatagramEchoRun.BodySize;

    private DemoGameServer server = null!;
    private DatagramEchoRun library = null!;
    private ClientWebSocket raw = null!;
    private readonly byte[] frame = new byte[FrameSize];
    private long received;

    [GlobalSetup]
    public void Setup()
    {
        var options = new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 };
        server = new DemoGameServer(options, DemoTransports.WebSocket);
        server.Start();
        library = new DatagramEchoRun(ConnectionProtocol.WEB_SOCKET, server);

        raw = new ClientWebSocket();
        var url = new Uri("ws://127.0.0.1:" + server.WebSocketPort + "/" + DemoGameServer.WebSocketPath);
        raw.ConnectAsync(url, CancellationToken.None).GetAwaiter().GetResult();
        BinaryPrimitives.WriteInt16LittleEndian(frame, BaseOpCode.ECHO);
        _ = CountAsync();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// stalls of 50 ms: {library.Stalls}");
        library.Dispose();
        raw.Abort();
        raw.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawClientWebSocket()
    {
        var start = Interlocked.Read(ref received);
        var sent = 0;
        while (true)
        {
            var done = (int)(Interlocked.Read(ref received) - start);
            if (done >= Frames)
            {
                return;
            }
            var room = Math.Min(DatagramEchoRun.Window - (sent - done), Frames - sent);
            if (room <= 0)
            {
                Thread.SpinWait(20);
                continue;
            }
            for (var i = 0; i < room; i++)
            {
                var sending = raw.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
                if (!sending.IsCompletedSuccessfully)
                {
                    sending.AsTask().GetAwaiter().GetResult();
                }
            }
            sent += room;
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Connector() => library.Run(Frames);

    private async Task CountAsync()
    {
        var buffer = new byte[2048];
        try
        {
            while (true)
            {
                var result = await raw.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                if (result.EndOfMessage)
                {
                    Interlocked.Increment(ref received);
                }
            }
        }
        catch (Exception)
        {
            // Closed at clean-up.
        }
    }
}
