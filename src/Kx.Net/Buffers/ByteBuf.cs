using System.Runtime.InteropServices;
using System.Text;
using Kx.Net.Delivery;

namespace Kx.Net.Buffers;

/// <summary>
/// Fixed-capacity byte container with independent write and read positions and the wire encodings of message
/// bodies. Its capacity never changes: a put or set that does not fit is dropped silently (position unchanged) and a
/// get past the capacity returns zero (position unchanged). The backing array may start smaller than the capacity
/// and grows (doubling, up to the capacity) as bytes are written or read, so a message sized for the largest frame
/// holds only what its frames need. Reads are checked against the capacity, not against
/// <see cref="writePos"/>. Multi-byte integers go through the buffer's own <see cref="AbstractBufferHelper"/>
/// (little-endian on every supported host). The buffer of a received message may view its frame inside the
/// connection's receive block instead of holding a copy; the first write, or the first use of <see cref="Data"/>,
/// then copies the frame into an array of the buffer's own. Not safe for concurrent use.
/// </summary>
public sealed class ByteBuf
{
    // Stateless, so one serves every buffer (and a buffer stays one cache line of fields).
    private static readonly AbstractBufferHelper BufferHelper = UnifiedNetworkFactory.CreateBufferHelper();

    private readonly int capacity;
    private byte[] buffer;
    // Scratch for strings that do not fit whole; created on first such use, same length as buffer.
    private byte[]? stringBuffer;
    // The own array's length, kept beside the other fields so that pools read it without touching the array.
    private int ownLength;
    // The buffer of a received chunk's view message: the chunk's view messages (set once), whether the buffer views its
    // frame now, and where the frame starts in the chunk. While it views, reads come from the chunk; the own array
    // waits, untouched, until a write or Data copies the frame into it.
    private readonly FrameViews? home;
    private bool viewing;
    private int origin;

    /// <summary>A buffer of <see cref="Constants.DEFAULT_BUFFER_SIZE"/> bytes.</summary>
    public ByteBuf() : this(Constants.DEFAULT_BUFFER_SIZE)
    {
    }

    /// <summary>A buffer of <paramref name="size"/> bytes (its fixed capacity).</summary>
    public ByteBuf(int size) : this(size, size)
    {
    }

    /// <summary>
    /// A buffer of capacity <paramref name="size"/> whose backing array starts at <paramref name="initialLength"/>
    /// bytes (at most the capacity) and grows on demand.
    /// </summary>
    internal ByteBuf(int size, int initialLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        capacity = size;
        buffer = initialLength > 0 ? new byte[Math.Min(initialLength, size)] : [];
        ownLength = buffer.Length;
    }

    /// <summary>The empty buffer of a view message of <paramref name="views"/>, capacity <paramref name="size"/>.</summary>
    internal ByteBuf(int size, FrameViews views) : this(size, 0)
    {
        home = views;
    }

    /// <summary>
    /// The backing array. Its length is at least <see cref="writePos"/> and at most <see cref="Size"/>; it may be
    /// replaced by a larger one when more is written, so read it again after writing.
    /// </summary>
    public byte[] Data
    {
        get
        {
            if (viewing)
            {
                Detach();
            }
            return buffer;
        }
    }

    /// <summary>Length of the buffer's own array (set aside while it views a chunk), for pools that bound their bytes.</summary>
    internal int OwnLength => ownLength;

    /// <summary>The received chunk this buffer views, or null when it holds its bytes itself.</summary>
    internal ReceiveChunk? Viewed => viewing ? home!.Chunk : null;

    /// <summary>
    /// For the buffer of a view message: views the frame at <paramref name="offset"/> of its chunk instead of holding a
    /// copy, with the positions given (unchecked). Reads come from the chunk until a write or <see cref="Data"/>, which
    /// copy the frame out first.
    /// </summary>
    internal void BeginView(int offset, int write, int read)
    {
        origin = offset;
        viewing = true;
        writePos = write;
        readPos = read;
    }

    /// <summary>Capacity in bytes.</summary>
    public int Size => capacity;

    /// <summary>
    /// Makes the backing array at least <paramref name="length"/> bytes long (at most the capacity), keeping its
    /// bytes. Doubles, so a frame written byte by byte copies each byte a bounded number of times.
    /// </summary>
    internal void EnsureLength(int length)
    {
        if (viewing)
        {
            Detach();
        }
        if (length > buffer.Length)
        {
            Grow(length);
        }
    }

    /// <summary>Drops a backing array longer than <paramref name="length"/> for a fresh one of that length; the bytes go.</summary>
    internal void ShrinkTo(int length)
    {
        if (!viewing && buffer.Length > length)
        {
            buffer = new byte[Math.Clamp(length, 0, capacity)];
            ownLength = buffer.Length;
        }
    }

    /// <summary>Index of the next byte to write.</summary>
    public int writePos { get; private set; }

    /// <summary>Index of the next byte to read.</summary>
    public int readPos { get; private set; }

    private byte[] StringBuffer => stringBuffer ??= new byte[capacity];

    /// <summary>Sets both positions to 0; the bytes stay as they are.</summary>
    public void Reset()
    {
        writePos = 0;
        readPos = 0;
    }

    /// <summary>True while nothing has been written or read since the last <see cref="Reset"/>.</summary>
    internal bool IsAtStart => (writePos | readPos) == 0;

    /// <summary>Sets both positions at once, unchecked.</summary>
    internal void SetPositions(int write, int read)
    {
        writePos = write;
        readPos = read;
    }

    /// <summary>Moves the write position by <paramref name="offsetBytes"/>, unchecked.</summary>
    public void OffsetWrite(int offsetBytes) => writePos += offsetBytes;

    /// <summary>Moves the read position by <paramref name="offsetBytes"/>, unchecked.</summary>
    public void OffsetRead(int offsetBytes) => readPos += offsetBytes;

    /// <summary>True when <paramref name="length"/> bytes starting at <paramref name="offset"/> lie inside the capacity.</summary>
    public bool IsValidOffsetAndLength(int offset, int length) => offset >= 0 && offset <= capacity - length;

    public void PutSbyte(sbyte value) => Put(1, (byte)value);
    public void PutByte(byte value) => Put(1, value);
    public void PutShort(short value) => Put(2, (ushort)value);
    public void PutUshort(ushort value) => Put(2, value);
    public void PutInt(int value) => Put(4, (uint)value);
    public void PutUint(uint value) => Put(4, value);
    public void PutLong(long value) => Put(8, (ulong)value);
    public void PutUlong(ulong value) => Put(8, value);
    public void PutBool(bool value) => Put(1, value ? 1UL : 0UL);

    /// <summary>Writes the value × 100, rounded to the nearest integer (ties to even), as a signed 32-bit integer.</summary>
    public void PutFloat(float value) => Put(4, (uint)FloatToFixed(value));

    public sbyte GetSbyte() => (sbyte)Get(1);
    public byte GetByte() => (byte)Get(1);
    public short GetShort() => (short)Get(2);
    public ushort GetUshort() => (ushort)Get(2);
    public int GetInt() => (int)Get(4);
    public uint GetUint() => (uint)Get(4);
    public long GetLong() => (long)Get(8);
    public ulong GetUlong() => Get(8);

    /// <summary>Any non-zero byte reads as true.</summary>
    public bool GetBool() => Get(1) != 0;

    /// <summary>Reads a signed 32-bit integer divided by 100; range −21474836.48 to 21474836.47.</summary>
    public float GetFloat() => (float)(int)Get(4) / Constants.FLOAT_TO_INT_MULTIPLIER;

    public void SetSbyte(sbyte value, int customWriteIndex) => Set(customWriteIndex, 1, (byte)value);
    public void SetByte(byte value, int customWriteIndex) => Set(customWriteIndex, 1, value);
    public void SetShort(short value, int customWriteIndex) => Set(customWriteIndex, 2, (ushort)value);
    public void SetUshort(ushort value, int customWriteIndex) => Set(customWriteIndex, 2, value);
    public void SetInt(int value, int customWriteIndex) => Set(customWriteIndex, 4, (uint)value);
    public void SetUint(uint value, int customWriteIndex) => Set(customWriteIndex, 4, value);
    public void SetLong(long value, int customWriteIndex) => Set(customWriteIndex, 8, (ulong)value);
    public void SetUlong(ulong value, int customWriteIndex) => Set(customWriteIndex, 8, value);
    public void SetFloat(float value, int customWriteIndex) => Set(customWriteIndex, 4, (uint)FloatToFixed(value));
    public void SetBool(bool value, int customWriteIndex) => Set(customWriteIndex, 1, value ? 1UL : 0UL);

    /// <summary>
    /// Writes a UTF-8 string after its byte count: one byte (at most 255 bytes of text) when
    /// <paramref name="isUseByteIndicateLength"/> is true, else a signed 16-bit count (at most 32767). Missing or
    /// empty text writes a count of 0. Each text byte is bounds-checked on its own, so a buffer that fills up keeps
    /// the bytes that fitted; text longer than the whole capacity is not written at all.
    /// </summary>
    public void PutString(string? value, bool isUseByteIndicateLength)
    {
        if (viewing)
        {
            Detach();
        }
        var prefixWidth = isUseByteIndicateLength ? 1 : 2;
        if (string.IsNullOrEmpty(value))
        {
            Put(prefixWidth, 0);
            return;
        }
        int count;
        if (IsValidOffsetAndLength(writePos, prefixWidth))
        {
            var mostBytes = (long)writePos + prefixWidth + Encoding.UTF8.GetMaxByteCount(value.Length);
            EnsureLength((int)Math.Min(capacity, mostBytes));
        }
        if (IsValidOffsetAndLength(writePos, prefixWidth)
            && Encoding.UTF8.TryGetBytes(value, buffer.AsSpan(writePos + prefixWidth), out count))
        {
            Put(prefixWidth, (ulong)count);
            writePos += count;
            return;
        }
        var scratch = StringBuffer;
        if (!Encoding.UTF8.TryGetBytes(value, scratch, out count))
        {
            return;
        }
        Put(prefixWidth, (ulong)count);
        for (var i = 0; i < count; i++)
        {
            PutByte(scratch[i]);
        }
    }

    /// <summary>
    /// Reads a string written by <see cref="PutString"/>. A count of 0 or less, or one not below the capacity, gives
    /// "" and leaves the text bytes unread. Invalid UTF-8 becomes U+FFFD.
    /// </summary>
    public string GetString(bool isUseByteIndicateLength)
    {
        int count = isUseByteIndicateLength ? GetByte() : GetShort();
        if (count <= 0 || count >= capacity)
        {
            return string.Empty;
        }
        if (IsValidOffsetAndLength(readPos, count))
        {
            var data = Readable(readPos + count);
            var text = Encoding.UTF8.GetString(data, origin + readPos, count);
            readPos += count;
            return text;
        }
        var scratch = StringBuffer;
        for (var i = 0; i < count; i++)
        {
            scratch[i] = GetByte();
        }
        return Encoding.UTF8.GetString(scratch, 0, count);
    }

    /// <summary>A count byte, then each element's low 8 bits. A missing array writes the count 0.</summary>
    public void PutByteArray(int[]? values) => PutBytes(values);
    public void PutByteList(List<int>? values) => PutBytes(CollectionsMarshal.AsSpan(values));

    /// <summary>A count byte, then each element's low 16 bits as a signed 16-bit value.</summary>
    public void PutShortArray(int[]? values) => PutShorts(values);
    public void PutShortList(List<int>? values) => PutShorts(CollectionsMarshal.AsSpan(values));

    /// <summary>A count byte, then each element as a signed 64-bit value.</summary>
    public void PutLongArray(long[]? values) => PutLongs(values);
    public void PutLongList(List<long>? values) => PutLongs(CollectionsMarshal.AsSpan(values));

    /// <summary>A count byte, then each element as <see cref="PutFloat"/> writes it.</summary>
    public void PutFloatArray(float[]? values) => PutFloats(values);
    public void PutFloatList(List<float>? values) => PutFloats(CollectionsMarshal.AsSpan(values));

    /// <summary>A count byte, then each element as <see cref="PutString"/> with the one-byte prefix writes it.</summary>
    public void PutStringArray(string[]? values) => PutStrings(values);
    public void PutStringList(List<string>? values) => PutStrings(CollectionsMarshal.AsSpan(values));

    /// <summary>Elements read back as 0–255.</summary>
    public int[] GetByteArray()
    {
        var values = new int[GetByte()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = GetByte();
        }
        return values;
    }

    public List<int> GetByteList() => new(GetByteArray());

    /// <summary>Elements read back sign-extended from 16 bits.</summary>
    public int[] GetShortArray()
    {
        var values = new int[GetByte()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = GetShort();
        }
        return values;
    }

    public List<int> GetShortList() => new(GetShortArray());

    public long[] GetLongArray()
    {
        var values = new long[GetByte()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = GetLong();
        }
        return values;
    }

    public List<long> GetLongList() => new(GetLongArray());

    public float[] GetFloatArray()
    {
        var values = new float[GetByte()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = GetFloat();
        }
        return values;
    }

    public List<float> GetFloatList() => new(GetFloatArray());

    public string[] GetStringArray()
    {
        var values = new string[GetByte()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = GetString(true);
        }
        return values;
    }

    public List<string> GetStringList() => new(GetStringArray());

    /// <summary>
    /// Writes one value chosen by its run-time type (bool, 8/16/32/64-bit integers signed or unsigned, float,
    /// string with the one-byte prefix, or an <see cref="Outbound"/> serialising itself). Returns false and writes
    /// nothing for a missing object or any other type (char, double, decimal, dates …); false also when
    /// <see cref="Outbound.Serialize"/> fails, whose failure is swallowed.
    /// </summary>
    public bool PutObject(object? obj)
    {
        switch (obj)
        {
            case bool value: PutBool(value); return true;
            case sbyte value: PutSbyte(value); return true;
            case byte value: PutByte(value); return true;
            case short value: PutShort(value); return true;
            case ushort value: PutUshort(value); return true;
            case int value: PutInt(value); return true;
            case uint value: PutUint(value); return true;
            case long value: PutLong(value); return true;
            case ulong value: PutUlong(value); return true;
            case float value: PutFloat(value); return true;
            case string value: PutString(value, true); return true;
            case Outbound value:
                try
                {
                    value.Serialize(this);
                    return true;
                }
                catch (Exception)
                {
                    return false;
                }
            default:
                return false;
        }
    }

    private void Grow(int length)
    {
        var larger = new byte[(int)Math.Min(capacity, Math.Max(length, Math.Max(64L, buffer.LongLength * 2)))];
        buffer.AsSpan().CopyTo(larger);
        buffer = larger;
        ownLength = larger.Length;
    }

    // The array to read length bytes from (at origin + position): the viewed chunk while they lie inside it, otherwise
    // the own array, grown as needed (a view is first copied out).
    private byte[] Readable(int length)
    {
        if (viewing)
        {
            var data = home!.Data;
            if (origin + length <= data.Length)
            {
                return data;
            }
            Detach();
        }
        if (length > buffer.Length)
        {
            Grow(length);
        }
        return buffer;
    }

    // Copies the viewed frame (the bytes up to the write position) into the own array, growing it to fit, and ends
    // the view. The message keeps its reference on the chunk until it is released, so the chunk is not reused while
    // the message is held.
    private void Detach()
    {
        var data = home!.Data;
        var count = Math.Clamp(writePos, 0, Math.Max(data.Length - origin, 0));
        if (buffer.Length < count)
        {
            buffer = new byte[count];
            ownLength = count;
        }
        data.AsSpan(origin, count).CopyTo(buffer);
        viewing = false;
        origin = 0;
    }

    private static int FloatToFixed(float value)
    {
        // The product is taken in single precision, then rounded in double precision, ties to even.
        float scaled = value * Constants.FLOAT_TO_INT_MULTIPLIER;
        return (int)Math.Round((double)scaled, MidpointRounding.ToEven);
    }

    private void Put(int width, ulong data)
    {
        if (viewing)
        {
            Detach();
        }
        var position = writePos;
        if (!IsValidOffsetAndLength(position, width))
        {
            return;
        }
        EnsureLength(position + width);
        if (width == 1)
        {
            buffer[position] = (byte)data;
        }
        else
        {
            BufferHelper.WriteDataInto(buffer, position, width, data);
        }
        writePos = position + width;
    }

    private ulong Get(int width)
    {
        var position = readPos;
        if (!IsValidOffsetAndLength(position, width))
        {
            return 0;
        }
        var data = Readable(position + width);
        readPos = position + width;
        var index = origin + position;
        return width == 1 ? data[index] : BufferHelper.ReadDataFrom(data, index, width);
    }

    private void Set(int index, int width, ulong data)
    {
        if (viewing)
        {
            Detach();
        }
        if (!IsValidOffsetAndLength(index, width))
        {
            return;
        }
        EnsureLength(index + width);
        if (width == 1)
        {
            buffer[index] = (byte)data;
        }
        else
        {
            BufferHelper.WriteDataInto(buffer, index, width, data);
        }
    }

    private void PutBytes(ReadOnlySpan<int> values)
    {
        PutByte((byte)values.Length);
        foreach (var value in values)
        {
            PutByte((byte)value);
        }
    }

    private void PutShorts(ReadOnlySpan<int> values)
    {
        PutByte((byte)values.Length);
        foreach (var value in values)
        {
            PutShort((short)value);
        }
    }

    private void PutLongs(ReadOnlySpan<long> values)
    {
        PutByte((byte)values.Length);
        foreach (var value in values)
        {
            PutLong(value);
        }
    }

    private void PutFloats(ReadOnlySpan<float> values)
    {
        PutByte((byte)values.Length);
        foreach (var value in values)
        {
            PutFloat(value);
        }
    }

    private void PutStrings(ReadOnlySpan<string> values)
    {
        PutByte((byte)values.Length);
        foreach (var value in values)
        {
            PutString(value, true);
        }
    }
}
