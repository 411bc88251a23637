/*
 * Measures a round trip of frames over bare loopback UDP sockets. SetUpBaseline opens two sockets
 * and starts two background threads: Echo returns each datagram to its sender, and Count calls
 * CountEcho for each one that comes back. RawUdpSocket sends on the benchmark thread and sees
 * progress only through Received, so both threads must be running before it starts. Disposing the
 * sockets in CleanUpBaseline makes the blocked receives throw, which ends the threads.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// UDP: each frame is one datagram. Baseline: a plain client socket sending one datagram per call while a thread
/// counts the echoes, against a plain echo thread on a second socket (no demo server).
/// </summary>
public class UdpEchoBenchmark() : DatagramEchoBenchmarkBase(ConnectionProtocol.UDP_SOCKET, DemoTransports.Udp)
{
    private Socket echo = null!;
    private Socket client = null!;

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawUdpSocket()
    {
        // Progress is the rise of Received since entry, not its absolute value.
        var start = Received;
        var sent = 0;
        var lastProgress = Environment.TickCount64;
        var lastCount = start;
        while (true)
        {
            var now = Received;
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
                // With 100 sent and 90 done, start has just dropped by 10, so the next pass finds
                // done at 100 and the whole window open. Without this reset that pass would land
                // here again and never reach the send loop.
                lastProgress = Environment.TickCount64;
                continue;
            }
            while (sent < Frames && sent - done < ConnectorEchoRun.DatagramWindow)
            {
                client.Send(Frame, SocketFlags.None);
                sent++;
            }
            Thread.SpinWait(20);
        }
    }

    protected override void SetUpBaseline()
    {
        echo = NewSocket();
        client = NewSocket();
        // Connecting a UDP socket only fixes its peer, so Send and Receive need no address; echo
        // must be bound first to have a port.
        client.Connect(echo.LocalEndPoint!);
        new Thread(Echo) { IsBackground = true }.Start();
        new Thread(Count) { IsBackground = true }.Start();
    }

    protected override void CleanUpBaseline()
    {
        client.Dispose();
        echo.Dispose();
    }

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
        // Overwritten by each receive, so the reply goes to that datagram's sender without a new
        // endpoint object.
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
                CountEcho();
            }
        }
        catch (Exception)
        {
            // Closed at clean-up.
        }
    }
}
