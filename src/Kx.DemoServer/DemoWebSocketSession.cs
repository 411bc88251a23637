/*
 * Serves one accepted WebSocket connection: RunAsync loops over receives, gathers the fragments of
 * a message in one buffer, has DemoDatagramReplies build the answer in a second buffer and sends
 * it before reading on. The endpoint's control calls enter through Send and Close on other
 * threads, so they and the loop share a gate that lets one send or close frame out at a time. A
 * failed send or close aborts the socket, which makes the pending receive throw and so ends the
 * loop.
 */
using System.Net.WebSockets;

namespace Kx.DemoServer;

/// <summary>
/// One WebSocket client of the demo server: reads binary messages and answers each with one binary message. Sends
/// from the session and from the control methods are serialised. No allocation per message.
/// </summary>
internal sealed class DemoWebSocketSession
{
    private readonly DemoWebSocketEndpoint endpoint;
    private readonly DemoGameServer server;
    private readonly WebSocket socket;
    private readonly byte[] receiveBuffer;
    private readonly byte[] replyBuffer;
    /// <summary>
    /// WebSocket allows one outstanding send, and a close frame counts as one, so both SendAsync
    /// and CloseAsync hold this gate.
    /// </summary>
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly string name;

    public DemoWebSocketSession(DemoWebSocketEndpoint endpoint, DemoGameServer server, WebSocket socket, int id, int maxMessageSize)
    {
        this.endpoint = endpoint;
        this.server = server;
        this.socket = socket;
        Id = id;
        name = "WebSocket client " + id;
        receiveBuffer = new byte[maxMessageSize];
        // As large as the receive buffer, so that an echoed message of the maximum size still
        // fits.
        replyBuffer = new byte[maxMessageSize];
    }

    public int Id { get; }

    public async Task RunAsync(CancellationToken aborted)
    {
        // Bytes of the current message received so far; the next fragment is written behind them.
        var filled = 0;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(receiveBuffer.AsMemory(filled), aborted).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    server.Report(name + " closed the connection");
                    await CloseAsync(WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                    break;
                }
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    server.Report(name + " sent a text message; closing");
                    await CloseAsync(WebSocketCloseStatus.InvalidMessageType).ConfigureAwait(false);
                    break;
                }
                filled += result.Count;
                if (!result.EndOfMessage)
                {
                    // A message of exactly the buffer's size passes if the same receive also ends
                    // it; a full buffer with more to come is too large.
                    if (filled == receiveBuffer.Length)
                    {
                        server.Report(name + " sent a message that is too large; closing");
                        await CloseAsync(WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                        break;
                    }
                    continue;
                }
                var length = DemoDatagramReplies.Answer(server, name, receiveBuffer.AsSpan(0, filled), replyBuffer);
                filled = 0;
                if (length > 0)
                {
                    // Awaited before the next receive, because the next answer overwrites
                    // replyBuffer.
                    await SendAsync(replyBuffer.AsMemory(0, length), WebSocketMessageType.Binary).ConfigureAwait(false);
                }
            }
        }
        catch (Exception)
        {
            // Closed by the server or dropped by the client.
        }
        // Reached on every way out of the loop, since the catch swallows exceptions, so the
        // endpoint's client list drops this session.
        endpoint.OnSessionClosed(this);
    }

    /// <summary>Sends one message; a failure closes the connection.</summary>
    public void Send(byte[] message, WebSocketMessageType type) => _ = SendAsync(message, type);

    public void Close(WebSocketCloseStatus status) => _ = CloseAsync(status);

    private async Task SendAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(message, type, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            socket.Abort();
        }
        finally
        {
            sendGate.Release();
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status)
    {
        await sendGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Skips a close frame already sent: after a server-side Close, the client's answering
            // close brings the loop here again with the state Closed.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends only the close frame and leaves reading the client's answer to the receive
                // loop, which may have a receive pending.
                await socket.CloseOutputAsync(status, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            socket.Abort();
        }
        finally
        {
            sendGate.Release();
        }
    }
}
