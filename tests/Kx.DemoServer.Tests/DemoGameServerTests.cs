/*
 * Exercises the demo server's TCP side with one raw client socket, connected in the constructor,
 * so each test has its own server and connection. Tests send with Frame and read with Receive,
 * which between them hold the wire format. Tests in which the server acts first wait for it to
 * register the client before they go on.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kx.Net.Delivery;

namespace Kx.DemoServer.Tests;

/// <summary>The demo game server over a plain socket: what it answers, frame by frame (4-byte little-endian length).</summary>
public sealed class DemoGameServerTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly DemoGameServer server = new();
    private readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DemoGameServerTests()
    {
        server.Start();
        client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        client.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
    }

    /// <summary>
    /// The length counts the op code and body but not itself: "hello" gives 2 + 5 = 7 in a frame of
    /// 11 bytes.
    /// </summary>
    private static byte[] Frame(short opCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[4 + 2 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 2 + body.Length);
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(4), opCode);
        body.CopyTo(frame.AsSpan(6));
        return frame;
    }

    /// <summary>
    /// Reads length and op code together as six bytes, then the rest: a length of 7 leaves a body
    /// of 5. A length below 2 would throw when the array is made.
    /// </summary>
    private (short OpCode, byte[] Body) Receive()
    {
        var head = new byte[6];
        ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head) - 2];
        ReadExactly(body);
        return (BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(4)), body);
    }

    private void ReadExactly(byte[] buffer)
    {
        // TCP may hand over a frame in pieces, so it reads on until the buffer is full. An empty
        // buffer needs no read, and 0 bytes means the server has closed.
        for (var got = 0; got < buffer.Length;)
        {
            var n = client.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            Assert.True(n > 0, "the server closed the connection");
            got += n;
        }
    }

    [Theory]
    [InlineData(BaseOpCode.PING)]
    [InlineData(BaseOpCode.ECHO)]
    public void Ping_and_echo_come_back_unchanged(short opCode)
    {
        client.Send(Frame(opCode, "hello"u8));
        var (code, body) = Receive();
        Assert.Equal(opCode, code);
        Assert.Equal("hello"u8.ToArray(), body);
    }

    [Fact]
    public void Each_login_succeeds_with_a_new_player_id()
    {
        // Both requests go out before either answer is read, so the answers must come back in
        // order. Each body is a two-byte result followed by an eight-byte id at offset 2.
        client.Send(Frame(BaseOpCode.LOGIN, []));
        client.Send(Frame(BaseOpCode.LOGIN, []));
        var first = Receive();
        var second = Receive();
        Assert.Equal(BaseLogicCode.SUCCESS, BinaryPrimitives.ReadInt16LittleEndian(first.Body));
        Assert.Equal(BinaryPrimitives.ReadInt64LittleEndian(first.Body.AsSpan(2)) + 1,
            BinaryPrimitives.ReadInt64LittleEndian(second.Body.AsSpan(2)));
    }

    [Fact]
    public void A_split_frame_arrives_whole()
    {
        // Connect can return before the server has accepted the connection; without this wait
        // there might be no client to send to.
        Assert.True(server.WaitForClients(1, Patience));
        server.SendSplit(BaseOpCode.ECHO, "in pieces"u8, 1);
        var (code, body) = Receive();
        Assert.Equal(BaseOpCode.ECHO, code);
        Assert.Equal("in pieces"u8.ToArray(), body);
    }

    [Fact]
    public void Closing_the_connections_ends_the_client_stream()
    {
        Assert.True(server.WaitForClients(1, Patience));
        server.CloseConnections();
        // Zero bytes mean an orderly end of the stream; a reset connection would throw instead.
        Assert.Equal(0, client.Receive(new byte[1]));
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }
}
