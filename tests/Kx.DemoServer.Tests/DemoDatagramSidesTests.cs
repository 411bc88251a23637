/*
 * Checks the demo server's datagram and WebSocket protocols byte by byte, using the platform's own
 * sockets. xUnit builds a new instance of the class for each test, so each one starts with a fresh
 * server, and player ids begin again. Answers are compared as hex text, which shows the op code
 * and body exactly as sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Kx.Net.Delivery;

namespace Kx.DemoServer.Tests;

/// <summary>The demo game server's UDP and WebSocket sides, through a plain UDP socket and a plain ClientWebSocket.</summary>
public sealed class DemoDatagramSidesTests : IDisposable
{
    private readonly DemoGameServer server = new();

    public DemoDatagramSidesTests() => server.Start();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The op code goes low byte first, then the body, with no length, since a datagram or message
    /// carries its own. ECHO (7) with 9, 8 becomes 07 00 09 08.
    /// </summary>
    private static byte[] Frame(short opCode, params byte[] body) => [(byte)opCode, (byte)(opCode >> 8), .. body];

    [Fact]
    public void Udp_answers_echo_login_and_ping_to_their_sender_and_ignores_a_datagram_without_op_code()
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 10_000 };
        client.Connect(new IPEndPoint(IPAddress.Loopback, server.UdpPort));
        // One byte is too short for an op code. An answer to it would take one of the three
        // receives below and break the comparison.
        client.Send(new byte[] { 1 });
        client.Send(Frame(BaseOpCode.ECHO, 9, 8));
        client.Send(Frame(BaseOpCode.LOGIN));
        client.Send(Frame(BaseOpCode.PING, 42));
        var buffer = new byte[256];
        var answers = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var count = client.Receive(buffer);
            answers.Add(Convert.ToHexString(buffer, 0, count));
        }
        // Echo returns 7 with its body. Login returns 6, a two-byte zero status and the eight-byte
        // player id 1, low byte first. Ping returns 0 with 2A, which is 42.
        Assert.Equal(["07000908", "0600" + "0000" + "0100000000000000", "00002A"], answers);
    }

    [Fact]
    public async Task WebSocket_answers_binary_messages_and_closes_on_a_text_message_with_its_status()
    {
        using var client = new ClientWebSocket();
        var url = new Uri($"ws://127.0.0.1:{server.WebSocketPort}/{DemoGameServer.WebSocketPath}");
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client.ConnectAsync(url, patience.Token);
        var buffer = new byte[256];
        await client.SendAsync(Frame(BaseOpCode.ECHO, 5), WebSocketMessageType.Binary, true, patience.Token);
        var echo = await client.ReceiveAsync(buffer, patience.Token);
        await client.SendAsync("hi"u8.ToArray(), WebSocketMessageType.Text, true, patience.Token);
        var close = await client.ReceiveAsync(buffer, patience.Token);
        // The echo's bytes are still in the buffer here, because receiving a close message puts no
        // data into it.
        Assert.Equal(("070005", WebSocketMessageType.Close, WebSocketCloseStatus.InvalidMessageType),
            (Convert.ToHexString(buffer, 0, echo.Count), close.MessageType, client.CloseStatus));
    }

    [Fact]
    public async Task The_game_path_without_a_websocket_upgrade_is_a_bad_request()
    {
        using var http = new HttpClient();
        var url = $"http://127.0.0.1:{server.WebSocketPort}/{DemoGameServer.WebSocketPath}";
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);
    }

    [Fact]
    public void Stopping_the_server_sends_udp_clients_five_empty_datagrams()
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 10_000 };
        client.Connect(new IPEndPoint(IPAddress.Loopback, server.UdpPort));
        // UDP has no connection, so the server learns of this client only from a datagram. The
        // two-byte echo proves it has arrived before the stop.
        client.Send(Frame(BaseOpCode.ECHO));
        var buffer = new byte[16];
        Assert.Equal(2, client.Receive(buffer));
        // The class's Dispose calls this again after the test, so the server has to accept being
        // disposed twice.
        server.Dispose();
        // On a datagram socket a count of 0 is an empty datagram, not the end of a stream; a
        // missing one runs into the receive timeout and throws.
        var sizes = Enumerable.Range(0, 5).Select(_ => client.Receive(buffer)).ToArray();
        Assert.Equal([0, 0, 0, 0, 0], sizes);
    }
}
