using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net;

namespace Kx.Bench.Net;

/// <summary>
/// Frames per second of a pipelined UDP echo over 127.0.0.1: 34-byte datagrams, at most
/// <see cref="DatagramEchoRun.Window"/> in flight. The library path is Connector.Send → demo server echo → receiver
/// thread → dispatcher → handler (release); the baseline is a plain UDP client socket (one send per datagram, a thread
/// counting the echoes) and a plain echo thread on a second socket. Each operation is one frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UdpEchoBenchmark
{
    private const int Frames = 20_000;
    private const int FrameSize = 2 + DatagramEchoRun.BodySize;

    private DemoGameServer server = null!;
    private DatagramEchoRun library = null!;
    private Socket echo = null!;
    private Socket client = null!;
    private readonly byte[] frame = new byte[FrameSize];
    private long received;

    [GlobalSetup]
    public void Setup()
    {
        var options = new ConnectorOptions("127.0.0.1", 0, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 256 };
        server = new DemoGameServer(options, DemoTransports.Udp);
        server.Start();
        library = new DatagramEchoRun(ConnectionProtocol.UDP_SOCKET, server);

        echo = NewSocket();
        client = NewSocket();
        client.Connect(echo.LocalEndPoint!);
        BinaryPrimitives.WriteInt16LittleEndian(frame, BaseOpCode.ECHO);
        new Thread(Echo) { IsBackground = true }.Start();
        new Thread(Count) { IsBackground = true }.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// datagrams written off as lost: {library.Lost}, stalls of 50 ms: {library.Stalls}");
        library.Dispose();
        server.Dispose();
        client.Dispose();
        echo.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawUdpSocket()
    {
        var start = Interlocked.Read(ref received);
        var sent = 0;
        var lastProgress = Environment.TickCount64;
        var lastCount = start;
        while (true)
        {
            var now = Interlocked.Read(ref received);
            var done = (int)(now - start);
            if (done >= Frames)
            {
                return;
            }
            if (now != lastCount)
            {
                lastCount = now;
                lastProgress = Environment.TickCount64;
            }
            else if (Environment.TickCount64 - lastProgress > 200)
            {
                // Lost on the way: write them off.
                start -= sent - done;
                lastProgress = Environment.TickCount64;
                continue;
            }
            while (sent < Frames && sent - done < DatagramEchoRun.Window)
            {
                client.Send(frame, SocketFlags.None);
                sent++;
            }
            Thread.SpinWait(20);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Connector() => library.Run(Frames);

    private static Socket NewSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            SendBufferSize = Constants.DEFAULT_BUFFER_SIZE,
            ReceiveBufferSize = Constants.DEFAULT_BUFFER_SIZE,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Echo()
    {
        var buffer = new byte[2048];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (true)
            {
                var count = echo.ReceiveFrom(buffer, SocketFlags.None, from);
                echo.SendTo(buffer.AsSpan(0, count), SocketFlags.None, from);
            }
        }
        catch (Exception)
        {
            // Closed at clean-up.
        }
    }

    private void Count()
    {
        var buffer = new byte[2048];
        try
        {
            while (true)
            {
                client.Receive(buffer);
                Interlocked.Increment(ref received);
            }
        }
        catch (Exception)
        {
            // Closed at clean-up.
        }
    }
}
