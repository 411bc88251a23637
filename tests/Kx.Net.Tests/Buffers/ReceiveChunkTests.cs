/*
 * Drives the receive path without a socket. Frame and Numbered build byte streams whose bodies
 * identify themselves, and Feed plays the socket: it asks the packer for space, copies bytes in,
 * reports the count and collects the messages. The tests then hold, write or release those
 * messages and infer the state of a chunk from the offset of the next space offered and from the
 * idle chunk count. An offset of 0 in the same array means the chunk was free to start again. The
 * last test takes the same path through a connector and its dispatcher.
 */
using System.Buffers.Binary;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Buffers;

/// <summary>
/// The TCP receiver's path: reads land in the packer's pooled receive chunks and whole frames are delivered as views
/// of them. A view must read exactly as a copy would, stay intact while its chunk is reused for later bytes, never let
/// a write reach a neighbouring frame, and give its chunk back only when it is released.
/// </summary>
public class ReceiveChunkTests
{
    /// <summary>
    /// Set as BufferSize below; the frame counts and body sizes in the tests are chosen around this
    /// number.
    /// </summary>
    private const int ChunkSize = 8192;

    private static ConnectorOptions Options(int headerSize = 4, int maxMessageSize = 512) =>
        new("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET)
        {
            HeaderSize = headerSize,
            MaxMessageSize = maxMessageSize,
            BufferSize = ChunkSize,
        };

    private static byte[] Frame(int headerSize, short opCode, ReadOnlySpan<byte> body)
    {
        // The length header counts the op code and the body but not itself. A four-byte header
        // with body 01 02 gives 04000000 0100 0102, eight bytes in all.
        var frame = new byte[headerSize + 2 + body.Length];
        if (headerSize == 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(2 + body.Length));
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(frame, 2 + body.Length);
        }
        BinaryPrimitives.WriteInt16LittleEndian(frame.AsSpan(headerSize), opCode);
        body.CopyTo(frame.AsSpan(headerSize + 2));
        return frame;
    }

    /// <summary>
    /// Needs a bodySize of at least 4, since writing the index into a shorter array throws.
    /// </summary>
    private static byte[] Numbered(int index, int bodySize)
    {
        var body = new byte[bodySize];
        for (var i = 0; i < body.Length; i++)
        {
            body[i] = (byte)(index + i);
        }
        // Overwrites the first four filler bytes with the index, so a body can later be traced
        // back to the frame it came from.
        BinaryPrimitives.WriteInt32LittleEndian(body, index);
        return body;
    }

    // As the socket does: each read fills at most the space the packer offers, here in reads of at most readSize.
    private static List<Message> Feed(MessagePacker packer, byte[] stream, int readSize = int.MaxValue)
    {
        var messages = new List<Message>();
        for (var offset = 0; offset < stream.Length;)
        {
            // Space must be requested again before each read, because the packer may move on to
            // another chunk. The loop ends only if the space offered has room, since an empty one
            // would not advance offset.
            var space = packer.NextReceiveSpace();
            var count = Math.Min(Math.Min(space.Count, readSize), stream.Length - offset);
            stream.AsSpan(offset, count).CopyTo(space.AsSpan());
            // The bytes must already be in the space when the count is reported, as the packer
            // parses them from there. One read may complete several frames or none.
            messages.AddRange(packer.ReceiveIntoSpace(count));
            offset += count;
        }
        return messages;
    }

    /// <summary>
    /// Skips the header and the two-byte op code. bodySize includes the op code, hence the
    /// subtraction. Data is indexed from the frame's own start, not the chunk's.
    /// </summary>
    private static string Body(Message message) =>
        Convert.ToHexString(message.buffer.Data, message.headerSize + 2, message.bodySize - 2);

    // The body through the buffer's getters, which read a view in place; the read position is left where it was.
    private static string ReadBody(Message message)
    {
        // The op code is part of bodySize but has already been read on delivery, so the getters
        // start at the body.
        var count = message.bodySize - 2;
        var bytes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            bytes[i] = message.buffer.GetByte();
        }
        // Undoes the reads, so the same message can be examined again later with the same result.
        message.buffer.OffsetRead(-count);
        return Convert.ToHexString(bytes);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 33)]
    [InlineData(2, 1)]
    [InlineData(2, 300)]
    public void A_viewed_frame_reads_exactly_as_a_copied_one(int headerSize, int bodySize)
    {
        // Numbered needs four bytes, so sizes 0 and 1 are cut from a longer body.
        var body = Numbered(7, Math.Max(bodySize, 4))[..bodySize];
        // A second frame follows directly, so a view that ran past its own end would pick up
        // foreign bytes.
        var stream = Frame(headerSize, 9, body).Concat(Frame(headerSize, 3, [1, 2])).ToArray();
        var viewed = Feed(new MessagePacker(Options(headerSize)), stream)[0];
        var copied = new MessagePacker(Options(headerSize)).CreateMessageToReceive(stream, stream.Length)[0];

        // Tuples compare by value even when boxed as object. ReadBody goes through the getters
        // before Data is touched, so both ways of reading are compared.
        static object Seen(Message m) => (m.state, m.opCode, m.bodySize, m.buffer.writePos, m.buffer.readPos, ReadBody(m),
            Convert.ToHexString(m.buffer.Data, 0, m.buffer.writePos));
        Assert.Equal(Seen(copied), Seen(viewed));
    }

    [Fact]
    public void Held_messages_keep_their_bytes_while_their_chunk_and_later_ones_are_reused()
    {
        var packer = new MessagePacker(Options());
        // Bodies run from 30 to 79 bytes, so the whole stream is about 302,500 bytes, some 37
        // chunks.
        var frames = Enumerable.Range(0, 5000).Select(i => Frame(4, 1, Numbered(i, 30 + i % 50))).ToArray();
        var stream = frames.SelectMany(f => f).ToArray();
        var held = new List<Message>();
        var seen = 0;
        // Reads of odd sizes, so that frames are cut at chunk ends; every 97th message is kept, the rest released.
        foreach (var message in Feed(packer, stream, 1531))
        {
            // Offset 6 skips the four-byte header and the op code. Feed has already gathered the
            // whole stream, so this also checks early frames after all later ones arrived.
            Assert.Equal(Convert.ToHexString(frames[seen], 6, frames[seen].Length - 6), ReadBody(message));
            if (seen % 97 == 0)
            {
                held.Add(message);
            }
            else
            {
                packer.ReleaseReceiveMessage(message);
            }
            seen++;
        }
        // Another pass through the same packer reuses every chunk that no held message views.
        foreach (var message in Feed(packer, stream, 1531))
        {
            packer.ReleaseReceiveMessage(message);
        }
        Assert.Equal(5000, seen);
        Assert.All(held, message =>
        {
            var body = ReadBody(message);
            // The number at the start of the body says which frame to compare with, so no separate
            // list of positions is needed.
            var index = BinaryPrimitives.ReadInt32LittleEndian(Convert.FromHexString(body));
            Assert.Equal(Convert.ToHexString(frames[index], 6, frames[index].Length - 6), body);
        });
    }

    /// <summary>
    /// The ways of writing to try: at the write position, at a given index, and as a text longer
    /// than the frame.
    /// </summary>
    public enum Write
    {
        Put,
        Set,
        PutString,
    }

    [Theory]
    [InlineData(Write.Put)]
    [InlineData(Write.Set)]
    [InlineData(Write.PutString)]
    public void Writing_into_a_received_message_never_reaches_the_next_frame(Write write)
    {
        var packer = new MessagePacker(Options());
        // The first frame takes bytes 0 to 7 of the chunk and the second starts at byte 8, with
        // nothing between them.
        var stream = Frame(4, 1, [1, 2]).Concat(Frame(4, 2, [3, 4, 5, 6])).ToArray();
        var messages = Feed(packer, stream);
        var first = messages[0].buffer;
        switch (write)
        {
            case Write.Put:
                // A delivered message has its write position at the end of its frame, so this put
                // aims at the very place where the next frame starts.
                first.PutLong(-1);
                first.PutLong(-1);
                break;
            case Write.Set:
                // Index 8 is the first byte after this frame, which in the chunk is the
                // neighbour's length header.
                first.SetLong(-1, 8);
                break;
            default:
                first.PutString("a text longer than the frame", true);
                break;
        }
        // The first frame's own eight bytes must survive as well. The neighbour is compared on 19
        // hex digits: its header, op code and body up to the last digit.
        Assert.Equal(("0400000001000102", "0600000002000304050"), (Convert.ToHexString(first.Data, 0, 8),
            Convert.ToHexString(messages[1].buffer.Data)[..19]));
    }

    [Fact]
    public void A_chunk_is_read_into_again_from_its_start_once_every_frame_in_it_is_released()
    {
        var packer = new MessagePacker(Options());
        var frame = Frame(4, 1, [1, 2, 3]);
        var first = packer.NextReceiveSpace();
        frame.CopyTo(first.AsSpan());
        var message = Assert.Single(packer.ReceiveIntoSpace(frame.Length));

        // With the frame still held, reading may only continue behind it, at offset 9 in the same
        // array.
        var whileHeld = packer.NextReceiveSpace();
        packer.ReleaseReceiveMessage(message);
        // Must be asked after the release: the count of held frames is then zero, and the chunk
        // the receiver is still using starts again at 0.
        var afterRelease = packer.NextReceiveSpace();

        Assert.Equal((true, frame.Length, true, 0), (whileHeld.Array == first.Array, whileHeld.Offset,
            afterRelease.Array == first.Array, afterRelease.Offset));
    }

    [Fact]
    public void A_chunk_the_receiver_has_left_returns_to_the_pool_with_the_release_of_its_last_frame()
    {
        var packer = new MessagePacker(Options());
        // Ten frames of 500 bytes leave less room in the chunk than a read needs.
        var stream = Enumerable.Range(0, 10).SelectMany(i => Frame(4, 1, Numbered(i, 494))).ToArray();
        var first = packer.NextReceiveSpace();
        stream.CopyTo(first.AsSpan());
        var messages = packer.ReceiveIntoSpace(stream.Length).ToList();
        // Moves the receiver to another chunk while ten messages still hold the first one.
        var next = packer.NextReceiveSpace();
        var idleWhileHeld = packer.IdleChunkCount;
        foreach (var message in messages)
        {
            packer.ReleaseReceiveMessage(message);
        }
        // Here the chunk is no longer the current one, so its last release makes it idle instead
        // of restarting it in place. Before that the idle count is 0.
        Assert.Equal((false, 0, 1), (next.Array == first.Array, idleWhileHeld, packer.IdleChunkCount));
    }

    [Theory]
    [InlineData(20_000, 100_000)]
    [InlineData(ChunkSize - 6, ChunkSize)]
    [InlineData(ChunkSize * 3, ChunkSize * 4)]
    public void A_frame_larger_than_what_is_left_of_a_chunk_arrives_whole_in_a_buffer_of_its_size(int bodySize, int maxMessageSize)
    {
        var packer = new MessagePacker(Options(maxMessageSize: maxMessageSize));
        var big = Frame(4, 5, Numbered(1, bodySize));
        // The seven-byte frame in front shifts the big one: with a body of 8186 the frame is
        // exactly 8192 bytes, a full chunk, but only 8185 are left.
        var stream = Frame(4, 1, [1]).Concat(big).Concat(Frame(4, 2, [2])).ToArray();
        // Reads of at most 3000 bytes spread the big frame over several calls, so it has to be
        // assembled before delivery.
        var messages = Feed(packer, stream, 3000);
        Assert.Equal([1, 5, 2], messages.Select(m => (int)m.opCode));
        Assert.Equal(Convert.ToHexString(big, 6, big.Length - 6), Body(messages[1]));
        // The array must hold the whole frame but may not exceed twice its size.
        Assert.InRange(messages[1].buffer.Data.Length, big.Length, 2 * big.Length);
    }

    [Fact]
    public void A_bad_length_after_whole_frames_delivers_them_and_stops_the_stream()
    {
        var packer = new MessagePacker(Options());
        // FF FF FF 7F is 2147483647 as a little-endian length, far above the maximum of 512. A
        // valid frame follows, which must not be delivered either.
        var stream = Frame(4, 1, [1]).Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0, 0 }).Concat(Frame(4, 2, [2])).ToArray();
        var messages = Feed(packer, stream);
        // The error lasts: a well-formed frame in a later read still yields no message.
        var later = Feed(packer, Frame(4, 3, [3]));
        Assert.Equal(("01", true, 0), (Body(Assert.Single(messages)), packer.StreamError is not null, later.Count));
    }

    // --- a view message belongs to its chunk: made and released without a pool, reused only once its chunk is free ---
    public enum Release
    {
        OneByOne,
        InABatch,
        ToTheSendPool,
        WrittenToTheSendPool,
    }

    /// <summary>
    /// Sends one message through the same release path two times, where only the first may count
    /// against its chunk.
    /// </summary>
    private static void ReleaseTwice(MessagePacker packer, Message message, Release how)
    {
        for (var i = 0; i < 2; i++)
        {
            switch (how)
            {
                case Release.OneByOne:
                    packer.ReleaseReceiveMessage(message);
                    break;
                case Release.InABatch:
                    packer.ReleaseReceiveMessages([message]);
                    break;
                case Release.ToTheSendPool:
                    // A received view can also end up in the release meant for messages to send;
                    // it must still free its share of the chunk, once.
                    packer.ReleaseSendMessage(message);
                    break;
                default:
                    // Written first, so the message holds a copy of its frame and no longer reads the chunk.
                    message.buffer.PutByte(1);
                    packer.ReleaseSendMessage(message);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(Release.OneByOne)]
    [InlineData(Release.InABatch)]
    [InlineData(Release.ToTheSendPool)]
    [InlineData(Release.WrittenToTheSendPool)]
    public void Releasing_a_view_twice_does_not_free_its_chunk_under_a_held_neighbour(Release how)
    {
        var packer = new MessagePacker(Options());
        var messages = Feed(packer, Frame(4, 1, [1, 2]).Concat(Frame(4, 2, [3, 4])).ToArray());
        // Two frames share the chunk, so it has two holders. Counting both releases would reach
        // zero although messages[1] is still in use.
        ReleaseTwice(packer, messages[0], how);
        // A chunk counted free too early would be read into again from its start, over the held frame.
        var space = packer.NextReceiveSpace();
        Feed(packer, Frame(4, 3, [9, 9]));
        // Takes a message for sending to check that the released view did not enter the send pool;
        // otherwise it could serve as a view and an outgoing message at once.
        var sent = packer.BeginCreateMessageToSend(7);

        // Offset 16 is the end of the two eight-byte frames, so the chunk was not restarted, and
        // the held neighbour still reads 03 04.
        Assert.Equal((16, "0304", (short)2, false), (space.Offset, ReadBody(messages[1]), messages[1].opCode,
            ReferenceEquals(sent, messages[0])));
    }

    [Fact]
    public void A_held_view_keeps_its_frame_while_view_messages_serve_many_later_chunks()
    {
        var packer = new MessagePacker(Options());
        var frames = Enumerable.Range(0, 3000).Select(i => Frame(4, (short)(i % 7), Numbered(i, 10 + i % 30))).ToArray();
        var stream = frames.SelectMany(f => f).ToArray();
        var first = Feed(packer, frames[..100].SelectMany(f => f).ToArray());
        var held = first[5];
        // All but one of the first hundred go back in one batch, which leaves the held message as
        // their chunk's only remaining holder among them.
        packer.ReleaseReceiveMessages(first.Where(m => m != held).ToArray());
        // Captured before the later traffic; tuple equality then compares op code, size, both
        // positions and body in one step.
        var seen = (held.opCode, held.bodySize, held.buffer.readPos, held.buffer.writePos, ReadBody(held));
        // Five passes over 3000 frames, cut at reads of 977 bytes, give the packer many chances to
        // reuse chunks and view messages.
        for (var pass = 0; pass < 5; pass++)
        {
            foreach (var message in Feed(packer, stream, 977))
            {
                packer.ReleaseReceiveMessage(message);
            }
        }
        var heldAfter = (held.opCode, held.bodySize, held.buffer.readPos, held.buffer.writePos, ReadBody(held));
        var idleWhileHeld = packer.IdleChunkCount;
        packer.ReleaseReceiveMessage(held);

        Assert.Equal(seen, heldAfter);
        // Exactly one more idle chunk shows that the held message alone was keeping its chunk
        // back.
        Assert.Equal(idleWhileHeld + 1, packer.IdleChunkCount);
    }

    [Fact]
    public void A_written_view_holds_its_chunk_until_released_and_then_views_a_new_frame_again()
    {
        var packer = new MessagePacker(Options());
        var message = Assert.Single(Feed(packer, Frame(4, 1, [1, 2])));
        // The write gives the message its own copy of the frame, yet it still counts as a holder:
        // the next space starts at 8, behind the frame, not at 0.
        message.buffer.PutByte(0xAA);
        var whileHeld = packer.NextReceiveSpace();
        packer.ReleaseReceiveMessage(message);
        var again = Assert.Single(Feed(packer, Frame(4, 2, [5, 6, 7])));

        // The same message object, once more a view: it reads the new frame, not the copy made by the write.
        Assert.Equal((8, true, (short)2, "050607", "050000000200050607"), (whileHeld.Offset, ReferenceEquals(message, again),
            again.opCode, ReadBody(again), Convert.ToHexString(again.buffer.Data, 0, again.buffer.writePos)));
    }

    [Theory]
    [InlineData(4, -1)]
    [InlineData(4, 0)]
    [InlineData(2, 1)]
    public void A_bad_length_in_the_first_frame_of_a_read_stops_the_stream(int headerSize, int badLength)
    {
        var packer = new MessagePacker(Options(headerSize));
        // Holds the header and two zero bytes for the op code, so the length is the only thing
        // wrong with it.
        var bad = new byte[headerSize + 2];
        if (headerSize == 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bad, (ushort)badLength);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(bad, badLength);
        }
        // A length must cover at least the two-byte op code, so -1, 0 and 1 are all refused. The
        // good frame behind the bad one must not come out.
        var messages = Feed(packer, bad.Concat(Frame(headerSize, 2, [2])).ToArray());
        Assert.Equal((0, true), (messages.Count, packer.StreamError is not null));
    }

    // --- delivered through the dispatcher: the handlers' releases of a run's views go back together at the run's end ---
    public enum Handler
    {
        ReleasesEach,
        ReleasesEachTwice,
        KeepsOne,
        ReleasesOnAnotherThread,
    }

    [Theory]
    [InlineData(Handler.ReleasesEach, 0)]
    [InlineData(Handler.ReleasesEachTwice, 0)]
    [InlineData(Handler.KeepsOne, 24)]
    [InlineData(Handler.ReleasesOnAnotherThread, 0)]
    public void Views_released_by_handlers_free_their_chunk_once_the_pass_is_over(Handler handler, int nextOffset)
    {
        var owner = new TestOwner();
        var connector = new Connector(owner);
        // Has to come first: the packer, the connection and its chunk receiver are read from the
        // connector right after it.
        Assert.True(connector.Initialize(Options()));
        var packer = connector.messagePacker!;
        var receiver = connector.Connection!.ChunkReceiver!;
        var seen = new List<string>();
        Message? kept = null;
        owner.ReceivePkgHandle = message =>
        {
            seen.Add(ReadBody(message));
            switch (handler)
            {
                // Only the first message matches, since kept is then set; later ones fall to the
                // default case and are released.
                case Handler.KeepsOne when kept is null:
                    kept = message;
                    break;
                case Handler.ReleasesEachTwice:
                    packer.ReleaseReceiveMessage(message);
                    packer.ReleaseReceiveMessage(message);
                    break;
                case Handler.ReleasesOnAnotherThread:
                    var other = new Thread(() => packer.ReleaseReceiveMessage(message));
                    other.Start();
                    // Waits for the other thread, so the release is complete before the handler
                    // returns and within the same dispatcher pass.
                    other.Join();
                    break;
                default:
                    packer.ReleaseReceiveMessage(message);
                    break;
            }
        };
        var frames = Frame(4, 1, [1, 2]).Concat(Frame(4, 2, [3, 4])).Concat(Frame(4, 3, [5, 6])).ToArray();
        frames.CopyTo(receiver.NextReceiveSpace().AsSpan());
        // Reports the bytes already copied into the space. The handlers run only in InvokePending
        // below, on this thread.
        receiver.Received(frames.Length);
        owner.Dispatcher!.InvokePending();
        // Every view released: the next read starts the chunk again from its start; one held: after the three frames.
        var next = receiver.NextReceiveSpace();
        if (kept is not null)
        {
            packer.ReleaseReceiveMessage(kept);
        }
        // The last element is evaluated after the kept message was released, so it must be 0 in
        // all four cases. Before that, a held view leaves the offset at 3 × 8 = 24. The joined
        // text shows that the three frames arrived in order.
        Assert.Equal(("0102 0304 0506", nextOffset, 0), (string.Join(' ', seen), next.Offset, receiver.NextReceiveSpace().Offset));
    }
}
