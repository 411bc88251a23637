/*
 * Measures a round trip of frames over one raw WebSocket. SetUpBaseline connects it and starts
 * CountAsync, which calls CountEcho for each whole message; RawClientWebSocket sends on the
 * benchmark thread and reads Received to keep the frames in flight within the window. It returns
 * only once Frames echoes are counted, so it relies on every frame coming back.
 */
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Kx.DemoServer;
using Kx.Net.Transports;

namespace Kx.Bench.Net;

/// <summary>
/// WebSocket: each frame is one binary message to the demo server's WebSocket endpoint, through the connection's send
/// loop. Baseline: a plain <see cref="ClientWebSocket"/> on the same endpoint, sending from the benchmark thread and
/// counting the echoes in a receive loop.
/// </summary>
public class WebSocketEchoBenchmark() : DatagramEchoBenchmarkBase(ConnectionProtocol.WEB_SOCKET, DemoTransports.WebSocket)
{
    private ClientWebSocket raw = null!;

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawClientWebSocket()
    {
        var start = Received;
        var sent = 0;
        while (true)
        {
            var done = (int)(Received - start);
            if (done >= Frames)
            {
                return;
            }
            // The smaller of the free window and the frames left: with 30 places free and 10
            // frames to go, room is 10.
            var room = Math.Min(ConnectorEchoRun.DatagramWindow - (sent - done), Frames - sent);
            if (room <= 0)
            {
                Thread.SpinWait(20);
                continue;
            }
            for (var i = 0; i < room; i++)
            {
                var sending = raw.SendAsync(Frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
                // Only one send may be outstanding on a WebSocket, so an unfinished one is waited
                // for here; a failed one throws.
                if (!sending.IsCompletedSuccessfully)
                {
                    sending.AsTask().GetAwaiter().GetResult();
                }
            }
            sent += room;
        }
    }

    protected override void SetUpBaseline()
    {
        raw = new ClientWebSocket();
        var url = new Uri("ws://127.0.0.1:" + Server.WebSocketPort + "/" + DemoGameServer.WebSocketPath);
        raw.ConnectAsync(url, CancellationToken.None).GetAwaiter().GetResult();
        // Started after the connect, since a receive on an unconnected socket throws and would end
        // the loop at once.
        _ = CountAsync();
    }

    protected override void CleanUpBaseline()
    {
        // Makes the pending receive throw, which ends CountAsync without a close handshake.
        raw.Abort();
        raw.Dispose();
    }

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
                // A message may arrive over several reads; only the last one counts it.
                if (result.EndOfMessage)
                {
                    CountEcho();
                }
            }
        }
        catch (Exception)
        {
            // Closed at clean-up.
        }
    }
}
