using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Framing;

public class MessagePackerTests
{
    private static ConnectorOptions Options(int headerSize = 4, int maxMessageSize = 512) =>
        new("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { HeaderSize = headerSize, MaxMessageSize = maxMessageSize };

    private static byte[] Frame(int headerSize, short opCode, params byte[] body)
    {
        var frame = new byte[headerSize + 2 + body.Length];
        if (headerSize == 2)
        {
            BitConverter.TryWriteBytes(frame, (ushort)(2 + body.Length));
        }
        else
        {
            BitConverter.TryWriteBytes(frame, 2 + body.Length);
        }
        BitConverter.TryWriteBytes(frame.AsSpan(headerSize), opCode);
        body.CopyTo(frame, headerSize + 2);
        return frame;
    }

    private static (short, string) Read(Message message) =>
        (message.opCode, Convert.ToHexString(message.buffer.Data, message.headerSize + 2, message.bodySize - 2));

    [Fact]
    public void BeginCreateMessageToSend_writes_the_op_code_after_room_for_the_length()
    {
        var packer = new MessagePacker(Options());
        var message = packer.BeginCreateMessageToSend(7);
        Assert.Equal((6, "0700"), (message.buffer.writePos, Convert.ToHexString(message.buffer.Data, 4, 2)));
    }

    [Fact]
    public void EndCreateMessageToSend_fills_in_the_length()
    {
        var packer = new MessagePacker(Options());
        var message = packer.BeginCreateMessageToSend(7);
        message.buffer.PutByte(1);
        packer.EndCreateMessageToSend(message);
        Assert.Equal("03000000070001", Convert.ToHexString(message.buffer.Data, 0, message.buffer.writePos));
    }

    [Fact]
    public void A_chunk_with_two_frames_returns_both_in_order()
    {
        var packer = new MessagePacker(Options());
        var chunk = Frame(4, 1, 0xAA).Concat(Frame(4, 2, 0xBB, 0xCC)).ToArray();
        var messages = packer.CreateMessageToReceive(chunk, chunk.Length).Select(Read);
        Assert.Equal([((short)1, "AA"), ((short)2, "BBCC")], messages);
    }

    [Fact]
    public void A_frame_split_over_three_chunks_is_returned_once_as_the_message_that_took_its_first_byte()
    {
        var packer = new MessagePacker(Options());
        var frame = Frame(4, 5, 1, 2, 3, 4);
        var first = packer.CreateMessageToReceive(frame[..3], 3).Count;
        var second = packer.CreateMessageToReceive(frame[3..7], 4).Count;
        var completed = packer.CreateMessageToReceive(frame[7..], frame.Length - 7).Single();
        Assert.Equal((0, 0, ((short)5, "01020304")), (first, second, Read(completed)));
    }

    [Fact]
    public void A_chunk_ending_at_a_frame_boundary_leaves_nothing_waiting()
    {
        var packer = new MessagePacker(Options());
        var frame = Frame(4, 5, 9);
        packer.CreateMessageToReceive(frame, frame.Length);
        var next = packer.CreateMessageToReceive(Frame(4, 6, 8), frame.Length).Select(Read);
        Assert.Equal([((short)6, "08")], next);
    }

    [Fact]
    public void Reset_while_a_frame_is_half_received_parses_the_next_chunk_as_a_new_frame()
    {
        var packer = new MessagePacker(Options());
        packer.CreateMessageToReceive(Frame(4, 5, 1, 2, 3), 5);
        packer.Reset();
        var frame = Frame(4, 6, 7);
        Assert.Equal([((short)6, "07")], packer.CreateMessageToReceive(frame, frame.Length).Select(Read));
    }

    [Fact]
    public void A_datagram_yields_exactly_one_message()
    {
        var packer = new MessagePacker(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.UDP_SOCKET) { MaxMessageSize = 64 });
        byte[] datagram = [6, 0, 1, 2];
        Assert.Equal([((short)6, 4)], packer.CreateMessageToReceive(datagram, 4).Select(m => (m.opCode, m.buffer.writePos)));
    }

    [Fact]
    public void A_datagram_longer_than_a_message_is_dropped()
    {
        var packer = new MessagePacker(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.UDP_SOCKET) { MaxMessageSize = 64 });
        Assert.Empty(packer.CreateMessageToReceive(new byte[65], 65));
    }

    // Any split of a stream of valid frames yields the same frames, in order.
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, 5)]
    public void Any_split_of_a_stream_yields_the_same_frames(int headerSize, int seed)
    {
        var random = new Random(seed);
        var frames = Enumerable.Range(0, 200)
            .Select(_ => (OpCode: (short)random.Next(short.MinValue, short.MaxValue), Body: RandomBytes(random, random.Next(0, 300))))
            .ToList();
        var stream = frames.SelectMany(f => Frame(headerSize, f.OpCode, f.Body)).ToArray();
        var packer = new MessagePacker(Options(headerSize));
        var received = new List<(short, string)>();
        for (var offset = 0; offset < stream.Length;)
        {
            // Mostly tiny chunks, sometimes large ones spanning several frames.
            var size = Math.Min(stream.Length - offset, random.Next(4) == 0 ? random.Next(1, 2000) : random.Next(1, 8));
            foreach (var message in packer.CreateMessageToReceive(stream[offset..(offset + size)], size))
            {
                received.Add(Read(message));
                packer.ReleaseReceiveMessage(message);
            }
            offset += size;
        }
        Assert.Equal(frames.Select(f => (f.OpCode, Convert.ToHexString(f.Body))), received);
    }

    [Fact]
    public void A_stream_fed_byte_by_byte_yields_each_frame_when_its_last_byte_arrives()
    {
        var packer = new MessagePacker(Options(2));
        var stream = Frame(2, 1, 0x10).Concat(Frame(2, 2)).Concat(Frame(2, 3, 0x30, 0x31)).ToArray();
        var completedAt = new List<int>();
        for (var i = 0; i < stream.Length; i++)
        {
            if (packer.CreateMessageToReceive(stream[i..(i + 1)], 1).Count == 1)
            {
                completedAt.Add(i);
            }
        }
        Assert.Equal([4, 8, 14], completedAt);
    }

    // A frame that arrives whole leaves its message as one fed byte by byte does, for every copy size.
    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 9)]
    [InlineData(4, 10)]
    [InlineData(4, 26)]
    [InlineData(4, 27)]
    [InlineData(4, 58)]
    [InlineData(4, 59)]
    [InlineData(4, 300)]
    [InlineData(2, 12)]
    [InlineData(2, 60)]
    public void A_whole_frame_is_received_as_a_split_one(int headerSize, int bodyLength)
    {
        var frame = Frame(headerSize, -3, Enumerable.Range(1, bodyLength).Select(i => (byte)i).ToArray());
        var whole = new MessagePacker(Options(headerSize)).CreateMessageToReceive(frame, frame.Length).Single();
        var split = new MessagePacker(Options(headerSize));
        var pieces = Enumerable.Range(0, frame.Length).SelectMany(i => split.CreateMessageToReceive(frame[i..(i + 1)], 1)).Single();
        Assert.Equal(Snapshot(pieces), Snapshot(whole));
    }

    [Fact]
    public void ReleaseReceiveMessages_gives_a_whole_chunk_back_to_the_receive_pool()
    {
        var packer = new MessagePacker(Options());
        var chunk = Enumerable.Range(0, 50).SelectMany(i => Frame(4, (short)i)).ToArray();
        var messages = packer.CreateMessageToReceive(chunk, chunk.Length).ToArray();
        packer.ReleaseReceiveMessages(messages);
        // Twice as many frames as were given back, so the next chunk drains the pool of them.
        var larger = chunk.Concat(chunk).ToArray();
        var again = packer.CreateMessageToReceive(larger, larger.Length);
        Assert.Equal((100, 50), (again.Count, again.Intersect(messages).Count()));
    }

    // --- a length that cannot be framed breaks the stream; earlier frames of the chunk still come out ---
    [Theory]
    [InlineData(4, -1)]
    [InlineData(4, 0)]
    [InlineData(4, 1)]
    [InlineData(4, 509)]
    [InlineData(2, 1)]
    [InlineData(2, 511)]
    public void Frames_before_a_bad_length_are_returned(int headerSize, int badLength)
    {
        var packer = new MessagePacker(Options(headerSize));
        var bad = new byte[headerSize + 600];
        if (headerSize == 2)
        {
            BitConverter.TryWriteBytes(bad, (ushort)badLength);
        }
        else
        {
            BitConverter.TryWriteBytes(bad, badLength);
        }
        var chunk = Frame(headerSize, 1, 0xAA).Concat(Frame(headerSize, 2)).Concat(bad).ToArray();
        var messages = packer.CreateMessageToReceive(chunk, chunk.Length).Select(Read);
        Assert.Equal([((short)1, "AA"), ((short)2, "")], messages);
    }

    [Fact]
    public void A_bad_length_is_reported_and_later_chunks_are_discarded_until_reset()
    {
        var packer = new MessagePacker(Options());
        packer.CreateMessageToReceive([0xFF, 0xFF, 0xFF, 0xFF, 0, 0], 6);
        var frame = Frame(4, 1);
        var later = packer.CreateMessageToReceive(frame, frame.Length).Count;
        Assert.Equal((true, 0), (packer.StreamError is not null, later));
    }

    [Fact]
    public void Reset_clears_a_stream_error()
    {
        var packer = new MessagePacker(Options());
        packer.CreateMessageToReceive([1, 0, 0, 0, 0, 0], 6);
        packer.Reset();
        var frame = Frame(4, 1);
        Assert.Equal((null, 1), (packer.StreamError, packer.CreateMessageToReceive(frame, frame.Length).Count));
    }

    private static (MessageState, short, int, int, int, string) Snapshot(Message message) =>
        (message.state, message.opCode, message.bodySize, message.buffer.writePos, message.buffer.readPos,
            Convert.ToHexString(message.buffer.Data, 0, message.buffer.writePos));

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
