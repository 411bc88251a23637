using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Framing;

public class MessageTests
{
    private static ConnectorOptions Options(ConnectionProtocol protocol, int headerSize = 4, int maxMessageSize = 64) =>
        new("127.0.0.1", 1, protocol) { HeaderSize = headerSize, MaxMessageSize = maxMessageSize };

    private static string Hex(Message message) => Convert.ToHexString(message.buffer.Data, 0, message.buffer.writePos);

    // --- building outbound frames ---
    [Theory]
    [InlineData("06000000" + "0600" + "01000000", 6, ConnectionProtocol.TCP_SOCKET, 4)]
    [InlineData("0600" + "0600" + "01000000", 6, ConnectionProtocol.TCP_SOCKET, 2)]
    [InlineData("0600" + "01000000", 6, ConnectionProtocol.UDP_SOCKET, 4)]
    [InlineData("0600" + "01000000", 6, ConnectionProtocol.WEB_SOCKET, 4)]
    public void A_frame_with_op_code_6_and_PutInt_1(string expectedHex, int expectedBodySize, ConnectionProtocol protocol, int headerSize)
    {
        var message = new Message(Options(protocol, headerSize));
        message.WriteOpCode(6);
        message.buffer.PutInt(1);
        message.AddLengthPrefixHeader();
        Assert.Equal((expectedHex, expectedBodySize, MessageState.COMPLETED), (Hex(message), message.bodySize, message.state));
    }

    [Fact]
    public void A_UDP_frame_without_body_is_its_op_code()
    {
        var message = new Message(Options(ConnectionProtocol.UDP_SOCKET));
        message.WriteOpCode(6);
        message.AddLengthPrefixHeader();
        Assert.Equal(("0600", 2), (Hex(message), message.bodySize));
    }

    [Fact]
    public void AddLengthPrefixHeader_again_rewrites_the_length()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        message.WriteOpCode(6);
        message.AddLengthPrefixHeader();
        message.buffer.PutByte(9);
        message.AddLengthPrefixHeader();
        Assert.Equal(("03000000060009", 3), (Hex(message), message.bodySize));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(8)]
    public void A_TCP_message_with_an_unsupported_header_size_cannot_be_built(int headerSize)
    {
        var error = Assert.Throws<NotSupportedException>(() => new Message(Options(ConnectionProtocol.TCP_SOCKET, headerSize)));
        Assert.Equal("Header size is not supported, headerSize = " + headerSize, error.Message);
    }

    [Fact]
    public void ToString_lists_the_sizes_and_op_code()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        message.WriteOpCode(7);
        message.AddLengthPrefixHeader();
        Assert.Equal("\nheaderSize: 4\nbodySize: 2\nopCode: 7\nmaxMessageSize: 64\n", message.ToString());
    }

    [Fact]
    public void Reset_returns_to_empty_and_keeps_the_bytes()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        message.WriteOpCode(7);
        message.AddLengthPrefixHeader();
        message.Reset();
        Assert.Equal((MessageState.EMPTY, 0, (short)0, 0, 0, (byte)7),
            (message.state, message.bodySize, message.opCode, message.buffer.writePos, message.buffer.readPos, message.buffer.Data[4]));
    }

    // --- stream reassembly ---
    private static readonly byte[] TenByteFrame = Convert.FromHexString("06000000" + "0600" + "2A000000");

    [Fact]
    public void A_frame_fed_byte_by_byte_passes_each_state_in_turn()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        var trace = new List<(int Consumed, MessageState State)>();
        for (var i = 0; i < TenByteFrame.Length; i++)
        {
            trace.Add((message.TryFillBuffer(TenByteFrame, i, 1), message.state));
        }
        var expected = Enumerable.Repeat((1, MessageState.INCOMPLETE_HEADER), 3)
            .Concat(Enumerable.Repeat((1, MessageState.INCOMPLETE_BODY), 6))
            .Append((1, MessageState.COMPLETED));
        Assert.Equal(expected, trace);
    }

    [Fact]
    public void A_completed_frame_has_its_op_code_read_and_the_read_position_at_the_body()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        message.TryFillBuffer(TenByteFrame, 0, TenByteFrame.Length);
        Assert.Equal(((short)6, 6, 6, 42), (message.opCode, message.bodySize, message.buffer.readPos, message.buffer.GetInt()));
    }

    [Fact]
    public void A_chunk_with_a_frame_and_two_more_bytes_consumes_exactly_the_frame()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        var chunk = TenByteFrame.Concat(new byte[] { 6, 0 }).ToArray();
        Assert.Equal(10, message.TryFillBuffer(chunk, 0, chunk.Length));
    }

    [Fact]
    public void Two_bytes_of_a_length_leave_a_fresh_message_waiting_for_its_header()
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET));
        message.TryFillBuffer([6, 0], 0, 2);
        Assert.Equal(MessageState.INCOMPLETE_HEADER, message.state);
    }

    // --- lengths that cannot be framed are refused before any copy past the buffer ---
    [Theory]
    [InlineData(4, 64, -1)]
    [InlineData(4, 64, 0)]
    [InlineData(4, 64, 1)]
    [InlineData(4, 64, 61)]
    [InlineData(4, 64, int.MaxValue)]
    [InlineData(2, 64, 0)]
    [InlineData(2, 64, 63)]
    [InlineData(2, 64, 65535)]
    public void A_length_that_cannot_be_framed_is_refused(int headerSize, int maxMessageSize, int length)
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET, headerSize, maxMessageSize));
        var chunk = new byte[maxMessageSize * 2];
        BitConverter.TryWriteBytes(chunk, length);
        Assert.Throws<InvalidDataException>(() => message.TryFillBuffer(chunk, 0, chunk.Length));
    }

    [Theory]
    [InlineData(4, 64, 60)]
    [InlineData(2, 64, 62)]
    [InlineData(4, 64, 2)]
    public void The_longest_and_shortest_lengths_that_fit_are_accepted(int headerSize, int maxMessageSize, int length)
    {
        var message = new Message(Options(ConnectionProtocol.TCP_SOCKET, headerSize, maxMessageSize));
        var chunk = new byte[headerSize + length];
        BitConverter.TryWriteBytes(chunk, length);
        Assert.Equal((headerSize + length, MessageState.COMPLETED), (message.TryFillBuffer(chunk, 0, chunk.Length), message.state));
    }

    // --- datagrams ---
    [Fact]
    public void A_20_byte_datagram_has_its_op_code_and_an_18_byte_body()
    {
        var message = new Message(Options(ConnectionProtocol.UDP_SOCKET));
        var datagram = new byte[20];
        datagram[0] = 6;
        message.TryFillBuffer(datagram, datagram.Length);
        Assert.Equal(((short)6, 2, 20, MessageState.EMPTY), (message.opCode, message.buffer.readPos, message.buffer.writePos,
            message.state));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(65)]
    public void A_datagram_that_cannot_be_a_frame_is_refused(int length)
    {
        var message = new Message(Options(ConnectionProtocol.UDP_SOCKET));
        Assert.Throws<InvalidDataException>(() => message.TryFillBuffer(new byte[length], length));
    }
}
