using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Framing;

/// <summary>
/// One network frame and its bytes. Over TCP: length L (H = 2 or 4 bytes, little-endian; counts op code + body),
/// op code (signed 16-bit), body. Over UDP and WebSocket: op code and body, one datagram per frame.
/// Built in place for sending (<see cref="WriteOpCode"/>, body puts, <see cref="AddLengthPrefixHeader"/>) or
/// reassembled for receiving from chunks of any size (<see cref="TryFillBuffer(byte[], int, int)"/>).
/// A frame must fit the buffer (H + L ≤ <see cref="ConnectorOptions.MaxMessageSize"/>) and carry its op code (L ≥ 2).
/// Pooled by <see cref="MessagePool"/>, or, for a whole frame received in place, owned by the receive chunk's
/// <see cref="FrameViews"/>; worked on by one thread at a time.
/// </summary>
public sealed class Message
{
    /// <summary>Bytes a pool trims a returned message's buffer to when it holds too many; buffers grow to their frames.</summary>
    internal const int TrimmedBufferLength = 256;

    // Stateless, so one of each serves every message.
    private static readonly AbstractBufferSizeCalculator ShortSize = UnifiedNetworkFactory.CreateBufferSizeCalculator(2);
    private static readonly AbstractBufferSizeCalculator LongSize = UnifiedNetworkFactory.CreateBufferSizeCalculator(4);

    // The length field's codec: none without a length field (UDP, WebSocket). Not a field, so that a message stays
    // small enough for a receive chunk's thousands of view messages to share a core's cache.
    private AbstractBufferSizeCalculator? SizeCalculator => headerSize switch
    {
        2 => ShortSize,
        4 => LongSize,
        _ => null,
    };

    /// <summary>The frame layout of <paramref name="options"/>. Throws for a TCP header size other than 2 or 4.</summary>
    public Message(ConnectorOptions options) : this(options, null)
    {
    }

    /// <summary>A view message of <paramref name="views"/> (when given): its buffer views frames of their chunk.</summary>
    internal Message(ConnectorOptions options, FrameViews? views)
    {
        Home = views;
        if (options.ConnectionProtocol == ConnectionProtocol.TCP_SOCKET)
        {
            headerSize = options.HeaderSize;
            if (headerSize is not (2 or 4))
            {
                // Throws: no other length field is supported.
                UnifiedNetworkFactory.CreateBufferSizeCalculator(headerSize);
            }
        }
        // No array until the first byte is written or copied in: a received frame viewed in place needs none.
        buffer = views is null ? new ByteBuf(options.MaxMessageSize, 0) : new ByteBuf(options.MaxMessageSize, views);
        Capacity = buffer.Size;
    }

    /// <summary>Bytes of the length field: H for TCP, 0 for UDP and WebSocket.</summary>
    public int headerSize { get; }

    /// <summary>L: bytes after the length field (op code + body).</summary>
    public int bodySize { get; private set; }

    public short opCode { get; private set; }

    /// <summary>
    /// The frame's bytes from offset 0; capacity <see cref="ConnectorOptions.MaxMessageSize"/>, backing array sized
    /// to the frame (it grows as the frame is written or received).
    /// </summary>
    public ByteBuf buffer { get; }

    public MessageState state { get; private set; }

    /// <summary>The buffer's capacity, kept here so that a pool checks it without reaching into the buffer.</summary>
    internal readonly int Capacity;

    /// <summary>The generation of the pool this message currently sits in, or 0 while it is on loan.</summary>
    internal long PooledIn;

    /// <summary>For a view message, the set that owns it (never a pool); null for any other message.</summary>
    internal readonly FrameViews? Home;

    /// <summary>A view message's loan: set while it views a frame (holding a reference on the chunk) until released.</summary>
    internal bool OnLoan;

    /// <summary>Back to <see cref="MessageState.EMPTY"/> with no op code and both positions 0; the bytes stay.</summary>
    public void Reset()
    {
        bodySize = 0;
        opCode = 0;
        buffer.Reset();
        state = MessageState.EMPTY;
    }

    public bool IsIncomplete() => state is MessageState.INCOMPLETE_HEADER or MessageState.INCOMPLETE_BODY;

    /// <summary>Leaves room for the length field and writes <paramref name="value"/> as the op code.</summary>
    public void WriteOpCode(short value)
    {
        buffer.OffsetWrite(headerSize);
        opCode = value;
        buffer.PutShort(value);
    }

    /// <summary>Sets <see cref="bodySize"/> from the write position and, for TCP, writes it into the length field. Repeatable.</summary>
    public void AddLengthPrefixHeader()
    {
        bodySize = buffer.writePos - headerSize;
        SizeCalculator?.WriteSizeInto(bodySize, buffer);
        state = MessageState.COMPLETED;
    }

    /// <summary>
    /// Datagram form: takes the first <paramref name="bytesNeedRead"/> bytes as one whole frame and reads its op
    /// code. Throws <see cref="InvalidDataException"/>, copying nothing, for a datagram shorter than an op code or
    /// longer than the buffer.
    /// </summary>
    public int TryFillBuffer(byte[] receivedData, int bytesNeedRead)
    {
        if (bytesNeedRead < Constants.OP_CODE_SIZE || !buffer.IsValidOffsetAndLength(buffer.writePos, bytesNeedRead))
        {
            throw new InvalidDataException("Datagram of " + bytesNeedRead + " bytes does not fit a message of " + buffer.Size + " bytes");
        }
        Copy(receivedData, 0, bytesNeedRead);
        bodySize = bytesNeedRead;
        ReadOpCode();
        return bytesNeedRead;
    }

    /// <summary>
    /// Stream form: consumes bytes of <paramref name="receivedData"/> from <paramref name="start"/> (at most
    /// <paramref name="remainingBytes"/>) toward this frame and returns how many it took; the frame may arrive in any
    /// number of chunks. On completion the op code is read and the read position is at the body.
    /// Throws <see cref="InvalidDataException"/> once the length field is known to be unframeable (below 2 or above
    /// the buffer's capacity − H); nothing is ever written past the buffer.
    /// </summary>
    public int TryFillBuffer(byte[] receivedData, int start, int remainingBytes)
    {
        var whole = TryFillWholeFrame(receivedData, start, remainingBytes);
        if (whole > 0)
        {
            return whole;
        }
        int consumed;
        int carried;
        switch (state)
        {
            case MessageState.EMPTY when remainingBytes < headerSize:
                state = MessageState.INCOMPLETE_HEADER;
                consumed = 0;
                carried = remainingBytes;
                break;
            case MessageState.EMPTY:
                Copy(receivedData, start, headerSize);
                consumed = headerSize;
                carried = BodyStep(remainingBytes - headerSize);
                break;
            case MessageState.INCOMPLETE_HEADER:
                var need = headerSize - buffer.writePos;
                if (remainingBytes < need)
                {
                    consumed = 0;
                    carried = remainingBytes;
                    break;
                }
                Copy(receivedData, start, need);
                consumed = need;
                carried = BodyStep(remainingBytes - need);
                break;
            case MessageState.INCOMPLETE_BODY:
                consumed = 0;
                carried = BodyStep(remainingBytes);
                break;
            default:
                return 0;
        }
        if (carried > 0)
        {
            Copy(receivedData, start + consumed, carried);
            consumed += carried;
        }
        if (state == MessageState.COMPLETED)
        {
            ReadOpCode();
        }
        return consumed;
    }

    /// <summary>
    /// The stream form's shortcut for the common case: a message fresh from its pool (<see cref="MessageState.EMPTY"/>,
    /// both positions 0) and bytes that begin with a whole frame; see <see cref="FillFreshWholeFrame"/>. Returns 0,
    /// touching nothing, for a message in any other state.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int TryFillWholeFrame(byte[] receivedData, int start, int remainingBytes) =>
        state == MessageState.EMPTY && buffer.IsAtStart ? FillFreshWholeFrame(receivedData, start, remainingBytes) : 0;

    /// <summary>
    /// For a message fresh from its pool (<see cref="MessageState.EMPTY"/>, both positions 0) on a little-endian
    /// host, when the bytes from <paramref name="start"/> (at most <paramref name="remainingBytes"/>, within the
    /// array) begin with a whole frame of a valid length: copies the frame at once, leaves the message exactly as the
    /// step-by-step path would (completed, op code read, read position at the body) and returns H + L. Returns 0,
    /// touching nothing, in every other case, which the step-by-step path then handles (a bad length included).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FillFreshWholeFrame(byte[] receivedData, int start, int remainingBytes)
    {
        var header = headerSize;
        if (!BitConverter.IsLittleEndian || (uint)start > (uint)receivedData.Length)
        {
            return 0;
        }
        var available = Math.Min(remainingBytes, receivedData.Length - start);
        if (available < header + Constants.OP_CODE_SIZE)
        {
            return 0;
        }
        ref var source = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(receivedData), start);
        int length;
        if (header == 4)
        {
            length = Unsafe.ReadUnaligned<int>(ref source);
        }
        else if (header == 2)
        {
            length = Unsafe.ReadUnaligned<ushort>(ref source);
        }
        else
        {
            return 0;
        }
        var frameSize = header + length;
        if (length < Constants.OP_CODE_SIZE || length > buffer.Size - header || frameSize > available)
        {
            return 0;
        }
        buffer.EnsureLength(frameSize);
        CopyWhole(ref source, buffer.Data, frameSize);
        bodySize = length;
        opCode = Unsafe.ReadUnaligned<short>(ref Unsafe.Add(ref source, header));
        buffer.SetPositions(frameSize, header + Constants.OP_CODE_SIZE);
        state = MessageState.COMPLETED;
        return frameSize;
    }

    /// <summary>
    /// For a view message not on loan: becomes the whole frame at <paramref name="offset"/> of its set's chunk (length
    /// field <paramref name="length"/>, op code <paramref name="frameOpCode"/>, both checked by the caller) without
    /// copying it, exactly as <see cref="FillFreshWholeFrame"/> would leave a fresh message, and goes on loan. The
    /// caller has taken a reference on the chunk for this message; releasing the message gives it back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ViewFrame(int offset, int length, short frameOpCode)
    {
        buffer.BeginView(offset, headerSize + length, headerSize + Constants.OP_CODE_SIZE);
        bodySize = length;
        opCode = frameOpCode;
        state = MessageState.COMPLETED;
        OnLoan = true;
    }

    /// <summary>
    /// Ends a view message's loan: true when it was on loan, and the caller must then give its reference on the chunk
    /// back; false for a message released already (a second release is ignored).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EndLoan()
    {
        if (!OnLoan)
        {
            return false;
        }
        OnLoan = false;
        return true;
    }

    /// <summary>Skips the length field and reads the op code; the read position is then at the body.</summary>
    public void ReadOpCode()
    {
        buffer.OffsetRead(headerSize);
        opCode = buffer.GetShort();
    }

    public override string ToString() =>
        "\nheaderSize: " + headerSize + "\nbodySize: " + bodySize + "\nopCode: " + opCode + "\nmaxMessageSize: " + buffer.Size + "\n";

    // Decides, from the stored length field, how many of the available bytes belong to this frame.
    private int BodyStep(int available)
    {
        var length = SizeCalculator!.ReadSize(buffer);
        if (length < Constants.OP_CODE_SIZE || length > buffer.Size - headerSize)
        {
            throw new InvalidDataException("Frame length " + length + " cannot be framed (op code needs 2 bytes, message holds "
                + buffer.Size + " bytes with a " + headerSize + "-byte header)");
        }
        bodySize = length;
        // Room for the whole frame at once, so a frame arriving in many chunks is copied in place only once.
        buffer.EnsureLength(length + headerSize);
        var needed = length + headerSize - buffer.writePos;
        state = available >= needed ? MessageState.COMPLETED : MessageState.INCOMPLETE_BODY;
        return Math.Min(available, needed);
    }

    // Copies count bytes (checked by the caller to lie inside both) to the start of destination. Frames of 16 to 64
    // bytes, the usual game message, take two or four overlapping 16-byte moves instead of a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyWhole(ref byte source, byte[] destination, int count)
    {
        ref var target = ref MemoryMarshal.GetArrayDataReference(destination);
        if (count is < 16 or > 64)
        {
            MemoryMarshal.CreateReadOnlySpan(ref source, count).CopyTo(destination);
            return;
        }
        var tail = count - 16;
        var first = Vector128.LoadUnsafe(ref source);
        var last = Vector128.LoadUnsafe(ref source, (nuint)tail);
        if (count > 32)
        {
            var second = Vector128.LoadUnsafe(ref source, 16);
            var beforeLast = Vector128.LoadUnsafe(ref source, (nuint)(tail - 16));
            second.StoreUnsafe(ref target, 16);
            beforeLast.StoreUnsafe(ref target, (nuint)(tail - 16));
        }
        first.StoreUnsafe(ref target);
        last.StoreUnsafe(ref target, (nuint)tail);
    }

    private void Copy(byte[] source, int start, int count)
    {
        buffer.EnsureLength(buffer.writePos + count);
        source.AsSpan(start, count).CopyTo(buffer.Data.AsSpan(buffer.writePos));
        buffer.OffsetWrite(count);
    }
}
