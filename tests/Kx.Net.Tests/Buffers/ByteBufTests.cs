/*
 * Checks a fixed-capacity byte buffer that has separate read and write positions, by comparing raw
 * bytes, positions and values read back. Tables that pair expected hex with a put action feed
 * shared theories, which run the action on a new buffer and compare the outcome through Hex. The
 * encodings carry no type tags, so values have to be read in the order and with the kinds they
 * were put. A scalar that does not fit is expected to be dropped with its position unchanged, not
 * to throw; a string can be cut short instead.
 */
using Kx.Net.Buffers;

namespace Kx.Net.Tests.Buffers;

public class ByteBufTests
{
    /// <summary>
    /// Covers only the bytes from the start up to writePos, so unused capacity never shows, but a
    /// write position below zero would make ToHexString throw.
    /// </summary>
    private static string Hex(ByteBuf buffer) => Convert.ToHexString(buffer.Data, 0, buffer.writePos);

    // --- bounds: a put of width w needs w bytes before the capacity ---
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(4, 4, 4)]
    [InlineData(8, 8, 8)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(0, 3, 4)]
    [InlineData(0, 7, 8)]
    public void Put_advances_only_when_the_value_fits(int expectedWritten, int size, int width)
    {
        // Starts at position 0, so the value fits only when size is at least width: with size 7
        // and width 8 the long is dropped whole and writePos stays 0.
        var buffer = new ByteBuf(size);
        switch (width)
        {
            case 1: buffer.PutByte(1); break;
            case 2: buffer.PutShort(1); break;
            case 4: buffer.PutInt(1); break;
            default: buffer.PutLong(1); break;
        }
        Assert.Equal(expectedWritten, buffer.writePos);
    }

    // --- the range check every operation uses: offset >= 0 and offset <= Size - length ---
    [Theory]
    [InlineData(true, 0, 16)]
    [InlineData(true, 14, 2)]
    [InlineData(true, 16, 0)]
    [InlineData(false, 15, 2)]
    [InlineData(false, 0, 17)]
    [InlineData(false, -1, 1)]
    public void Is_valid_offset_and_length(bool expected, int offset, int length)
    {
        // With 16 bytes, offset 14 and length 2 pass because 14 <= 16 - 2, while 15 fails. Offset
        // 16 is valid for length 0, and length 17 fails at any offset because 16 - 17 is negative.
        Assert.Equal(expected, new ByteBuf(16).IsValidOffsetAndLength(offset, length));
    }

    [Fact]
    public void At_a_negative_position_a_put_is_dropped_and_a_get_returns_zero()
    {
        var buffer = new ByteBuf(16);
        // The offsets are relative moves without a clamp at zero: from 0 both positions really
        // become -1, which the range check then rejects.
        buffer.OffsetWrite(-1);
        buffer.OffsetRead(-1);
        buffer.PutByte(7);
        var value = buffer.GetByte();
        // Data[0] is compared too, to show that the dropped 7 did not land at the start of the
        // array.
        Assert.Equal((-1, -1, (byte)0, (byte)0), (buffer.writePos, buffer.readPos, value, buffer.Data[0]));
    }

    [Fact]
    public void GetShort_one_byte_before_the_capacity_returns_zero_and_keeps_the_position()
    {
        var buffer = new ByteBuf(4);
        // The last byte is non-zero, so a read that took only the one available byte would give
        // something other than 0.
        buffer.Data[3] = 0x7F;
        buffer.OffsetRead(3);
        // Tuple elements are evaluated left to right, so readPos is taken after GetShort has run.
        // Offset 3 exceeds 4 - 2, hence 0 and an unmoved position.
        Assert.Equal((0, 3), (buffer.GetShort(), buffer.readPos));
    }

    [Fact]
    public void GetByte_one_byte_before_the_capacity_succeeds()
    {
        var buffer = new ByteBuf(4);
        buffer.Data[3] = 0x7F;
        buffer.OffsetRead(3);
        // Width 1 is the boundary that still passes: 3 <= 4 - 1, and the position ends at 4, equal
        // to the capacity.
        Assert.Equal((0x7F, 4), (buffer.GetByte(), buffer.readPos));
    }

    [Fact]
    public void Reads_are_checked_against_the_capacity_not_the_written_bytes()
    {
        var buffer = new ByteBuf(8);
        // Nothing has been put, yet the read succeeds on four zero bytes and advances. A caller
        // cannot use a getter to detect the end of the written data.
        Assert.Equal((0, 4), (buffer.GetInt(), buffer.readPos));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Set_outside_the_capacity_writes_nothing(int index)
    {
        var buffer = new ByteBuf(8);
        // The value comes first and the index second. -1 is FFFF, so even one stray byte would
        // show; index 7 fails because a short needs an index of at most 6.
        buffer.SetShort(-1, index);
        Assert.Equal(new byte[8], buffer.Data);
    }

    [Fact]
    public void Set_writes_at_the_index_and_moves_no_position()
    {
        var buffer = new ByteBuf(8);
        // Low byte first from index 2: 04 03 02 01 fill bytes 2 to 5, and writePos stays 0.
        buffer.SetInt(0x01020304, 2);
        Assert.Equal(("0000040302010000", 0), (Convert.ToHexString(buffer.Data), buffer.writePos));
    }

    [Fact]
    public void Reset_keeps_the_bytes()
    {
        var buffer = new ByteBuf(8);
        buffer.PutInt(42);
        // Only the positions matter to a reset; the old 42 is still readable because reads are
        // checked against the capacity.
        buffer.Reset();
        Assert.Equal(42, buffer.GetInt());
    }

    // --- integer encodings, little-endian ---
    [Fact]
    public void PutInt_minus_two_is_FE_FF_FF_FF()
    {
        var buffer = new ByteBuf(8);
        // In two's complement -2 is FFFFFFFE, which is stored with its low byte FE first.
        buffer.PutInt(-2);
        Assert.Equal("FEFFFFFF", Hex(buffer));
    }

    [Fact]
    public void The_bytes_of_minus_two_read_as_unsigned_are_4294967294()
    {
        var buffer = new ByteBuf(8);
        buffer.PutInt(-2);
        // The same four bytes without a sign give 2^32 - 2.
        Assert.Equal(4294967294u, buffer.GetUint());
    }

    public static TheoryData<string, Action<ByteBuf>> Encodings => new()
    {
        { "FF", b => b.PutSbyte(-1) },
        { "80", b => b.PutByte(128) },
        { "0080", b => b.PutShort(short.MinValue) },
        { "FFFF", b => b.PutUshort(ushort.MaxValue) },
        { "78563412", b => b.PutUint(0x12345678) },
        { "0100000000000080", b => b.PutLong(long.MinValue + 1) },
        { "FFFFFFFFFFFFFFFF", b => b.PutUlong(ulong.MaxValue) },
        { "01", b => b.PutBool(true) },
        { "00", b => b.PutBool(false) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Scalar_encodings(string expectedHex, Action<ByteBuf> put)
    {
        // Sixteen bytes exceed the longest encoding in the table, eight bytes, so no put here is
        // dropped for lack of room.
        var buffer = new ByteBuf(16);
        put(buffer);
        Assert.Equal(expectedHex, Hex(buffer));
    }

    [Fact]
    public void Scalars_read_back_what_was_put()
    {
        // The six values take 1 + 2 + 2 + 4 + 8 + 8 = 25 bytes, well inside the 64. The getters
        // below must run in the same order, which left-to-right tuple evaluation provides.
        var buffer = new ByteBuf(64);
        buffer.PutSbyte(-5);
        buffer.PutShort(-300);
        buffer.PutUshort(60000);
        buffer.PutInt(int.MinValue);
        buffer.PutLong(-1234567890123);
        buffer.PutUlong(ulong.MaxValue - 1);
        Assert.Equal(
            ((sbyte)-5, (short)-300, (ushort)60000, int.MinValue, -1234567890123L, ulong.MaxValue - 1),
            (buffer.GetSbyte(), buffer.GetShort(), buffer.GetUshort(), buffer.GetInt(), buffer.GetLong(), buffer.GetUlong()));
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        var buffer = new ByteBuf(4);
        // PutBool writes 00 or 01, but a reader has to accept other values as well, so 7 counts as
        // true.
        buffer.PutByte(7);
        Assert.True(buffer.GetBool());
    }

    // --- floats: value × 100 in single precision, rounded ties to even ---
    [Theory]
    [InlineData(12, 0.125f)]
    [InlineData(38, 0.375f)]
    [InlineData(-12, -0.125f)]
    [InlineData(-38, -0.375f)]
    [InlineData(150, 1.5f)]
    [InlineData(0, 0f)]
    [InlineData(-1, -0.01f)]
    public void PutFloat_writes_the_rounded_fixed_point_integer(int expected, float value)
    {
        var buffer = new ByteBuf(8);
        buffer.PutFloat(value);
        // Reading as an int exposes the stored integer before any division. Ties go to the even
        // neighbour: 0.125 gives 12.5 and becomes 12, 0.375 gives 37.5 and becomes 38.
        Assert.Equal(expected, buffer.GetInt());
    }

    [Fact]
    public void GetFloat_divides_by_one_hundred()
    {
        var buffer = new ByteBuf(8);
        buffer.PutFloat(0.125f);
        // The round trip loses precision: 0.125 is stored as 12 and comes back as 0.12.
        Assert.Equal(0.12f, buffer.GetFloat());
    }

    [Fact]
    public void PutFloat_that_does_not_fit_writes_nothing()
    {
        // A float is stored in four bytes, one more than this buffer holds, so neither the
        // position nor any byte may change.
        var buffer = new ByteBuf(3);
        buffer.PutFloat(1f);
        Assert.Equal((0, "000000"), (buffer.writePos, Convert.ToHexString(buffer.Data)));
    }

    [Fact]
    public void SetFloat_writes_the_fixed_point_integer_at_the_index()
    {
        var buffer = new ByteBuf(8);
        buffer.SetFloat(-0.375f, 4);
        // SetFloat moves no position, so the reader has to be moved to index 4 by hand. That index
        // is the last one valid for four bytes in a buffer of eight.
        buffer.OffsetRead(4);
        Assert.Equal(-38, buffer.GetInt());
    }

    // --- strings: one-byte or two-byte UTF-8 length ---
    [Theory]
    [InlineData("00", "", true)]
    [InlineData("00", null, true)]
    [InlineData("0000", "", false)]
    [InlineData("02C3A9", "\u00e9", true)]
    [InlineData("0200C3A9", "\u00e9", false)]
    [InlineData("03616263", "abc", true)]
    public void PutString_encodings(string expectedHex, string? value, bool oneBytePrefix)
    {
        var buffer = new ByteBuf(16);
        // The prefix counts UTF-8 bytes, not characters: é is one character but gives length 2 and
        // bytes C3 A9. Null is written like an empty string, as a bare zero length.
        buffer.PutString(value, oneBytePrefix);
        Assert.Equal(expectedHex, Hex(buffer));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Strings_read_back_what_was_put(bool oneBytePrefix)
    {
        var buffer = new ByteBuf(64);
        // Seven characters become ten bytes, since é takes two and the sword three. Writer and
        // reader must agree on the prefix width, because nothing in the bytes records it.
        buffer.PutString("héros ⚔", oneBytePrefix);
        Assert.Equal("héros ⚔", buffer.GetString(oneBytePrefix));
    }

    [Fact]
    public void GetString_with_a_one_byte_prefix_reads_the_length_as_unsigned()
    {
        var buffer = new ByteBuf(512);
        // As a signed byte 200 would be -56; read as unsigned it gives 200 characters and a final
        // position of 1 + 200 = 201.
        buffer.PutByte(200);
        for (var i = 0; i < 200; i++)
        {
            buffer.PutByte((byte)'x');
        }
        Assert.Equal((new string('x', 200), 201), (buffer.GetString(true), buffer.readPos));
    }

    [Fact]
    public void GetString_with_a_negative_two_byte_length_returns_empty_and_consumes_only_the_length()
    {
        var buffer = new ByteBuf(16);
        // Unlike the one-byte prefix, the two-byte length is signed, so FFFF means -1. The 'a'
        // after it stays unread and the position stops at 2.
        buffer.PutShort(-1);
        buffer.PutByte((byte)'a');
        Assert.Equal((string.Empty, 2), (buffer.GetString(false), buffer.readPos));
    }

    [Fact]
    public void GetString_with_a_length_not_below_the_capacity_returns_empty()
    {
        var buffer = new ByteBuf(8);
        // The limit is the whole capacity, not the bytes left: length 8 in a buffer of 8 is
        // refused, and only the prefix byte is consumed.
        buffer.PutByte(8);
        Assert.Equal((string.Empty, 1), (buffer.GetString(true), buffer.readPos));
    }

    [Fact]
    public void GetString_replaces_invalid_UTF8()
    {
        var buffer = new ByteBuf(8);
        buffer.PutByte(1);
        // FF can never occur in valid UTF-8, so decoding yields the replacement character instead
        // of throwing.
        buffer.PutByte(0xFF);
        Assert.Equal("\uFFFD", buffer.GetString(true));
    }

    [Fact]
    public void PutString_that_overflows_keeps_the_bytes_that_fitted()
    {
        var buffer = new ByteBuf(8);
        buffer.PutInt(0);
        // The text is shorter than the capacity, so writing starts at position 4: the prefix 06,
        // then 61 62 63 until the buffer is full. The prefix still announces six bytes.
        buffer.PutString("abcdef", true);
        Assert.Equal(("0000000006616263", 8), (Convert.ToHexString(buffer.Data), buffer.writePos));
    }

    [Fact]
    public void GetString_past_the_capacity_fills_missing_bytes_with_zeros()
    {
        var buffer = new ByteBuf(8);
        buffer.PutInt(0);
        buffer.PutString("abcdef", true);
        // Skips the leading int to reach the prefix. Its 6 is below the capacity of 8, so the read
        // goes ahead: three stored bytes, then zeros for the three beyond the end.
        buffer.OffsetRead(4);
        Assert.Equal("abc\0\0\0", buffer.GetString(true));
    }

    [Fact]
    public void PutString_longer_than_the_capacity_writes_nothing()
    {
        var buffer = new ByteBuf(4);
        // Six bytes can never fit in four, so the put is refused before the prefix, unlike a text
        // that merely runs out of room.
        buffer.PutString("abcdef", true);
        Assert.Equal(0, buffer.writePos);
    }

    // --- counted sequences ---
    public static TheoryData<string, Action<ByteBuf>> Sequences => new()
    {
        { "00", b => b.PutByteArray(null) },
        { "00", b => b.PutShortList(null) },
        { "0301002C", b => b.PutByteArray([1, 256, 300]) },
        { "0301002C", b => b.PutByteList([1, 256, 300]) },
        { "01409C", b => b.PutShortArray([40000]) },
        { "01409C", b => b.PutShortList([40000]) },
        { "01FFFFFFFFFFFFFFFF", b => b.PutLongArray([-1]) },
        { "01FFFFFFFFFFFFFFFF", b => b.PutLongList([-1]) },
        { "020C000000E8FFFFFF", b => b.PutFloatArray([0.125f, -0.235f]) },
        { "020C000000E8FFFFFF", b => b.PutFloatList([0.125f, -0.235f]) },
        { "0201610162", b => b.PutStringArray(["a", "b"]) },
        { "02016100", b => b.PutStringList(["a", ""]) },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequence_encodings(string expectedHex, Action<ByteBuf> put)
    {
        var buffer = new ByteBuf(32);
        put(buffer);
        // A one-byte count comes first. Elements narrow to their low bytes, so 300 (012C) gives 2C
        // and 40000 (9C40) gives 40 9C. -0.235f lies just inside -0.235, yet times 100 in single
        // precision it rounds to -23.5 and then to -24, E8FFFFFF; double precision would give -23.
        Assert.Equal(expectedHex, Hex(buffer));
    }

    [Fact]
    public void Short_sequences_read_back_sign_extended()
    {
        var buffer = new ByteBuf(16);
        buffer.PutShortArray([40000, -2]);
        // 40000 does not fit a signed short, so it returns as 40000 - 65536 = -25536.
        Assert.Equal([-25536, -2], buffer.GetShortArray());
    }

    [Fact]
    public void Byte_sequences_read_back_as_0_to_255()
    {
        var buffer = new ByteBuf(16);
        buffer.PutByteList([-1, 300]);
        // Bytes widen without a sign: -1 is stored as FF and returns as 255, while 300 keeps only
        // 2C, which is 44.
        Assert.Equal([255, 44], buffer.GetByteList());
    }

    [Fact]
    public void Sequences_of_every_kind_read_back_in_order()
    {
        var buffer = new ByteBuf(128);
        buffer.PutLongList([long.MaxValue, 3]);
        buffer.PutFloatArray([1.25f, -7.5f]);
        buffer.PutStringList(["un", "deux"]);
        // The strings were put as a list but are read as an array, which works because both forms
        // share one encoding.
        var readBack = string.Join(" | ", string.Join(",", buffer.GetLongList()), string.Join(",", buffer.GetFloatArray()),
            string.Join(",", buffer.GetStringArray()));
        Assert.Equal("9223372036854775807,3 | 1.25,-7.5 | un,deux", readBack);
    }

    // --- PutObject chooses the encoding by run-time type ---
    public static TheoryData<bool, string, object?> Objects => new()
    {
        { false, "", null },
        { true, "01", true },
        { true, "FE", (sbyte)-2 },
        { true, "FE", (byte)254 },
        { true, "FEFF", (short)-2 },
        { true, "FEFF", (ushort)65534 },
        { true, "FEFFFFFF", -2 },
        { true, "FEFFFFFF", 4294967294u },
        { true, "FEFFFFFFFFFFFFFF", -2L },
        { true, "FEFFFFFFFFFFFFFF", 18446744073709551614ul },
        { true, "0C000000", 0.125f },
        { true, "026869", "hi" },
        { false, "", 0.5d },
        { false, "", 'c' },
        { false, "", 1m },
        { false, "", DateTime.UnixEpoch },
        { true, "2A", new Writes42() },
        { false, "", new FailsToWrite() },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void PutObject_writes_by_runtime_type(bool expectedResult, string expectedHex, object? value)
    {
        var buffer = new ByteBuf(16);
        // False goes with an empty buffer: null, double, char, decimal and DateTime have no
        // encoding here. A string gets the one-byte prefix, so "hi" gives 02 68 69.
        var result = buffer.PutObject(value);
        Assert.Equal((expectedResult, expectedHex), (result, Hex(buffer)));
    }

    public sealed class Writes42 : Outbound
    {
        /// <summary>
        /// Shows that an object can supply its own bytes: 42 is the 2A expected in the table.
        /// </summary>
        public void Serialize(ByteBuf buffer) => buffer.PutByte(42);
    }

    public sealed class FailsToWrite : Outbound
    {
        /// <summary>
        /// Throws before writing anything. The table expects false and no bytes, so PutObject must
        /// contain the exception rather than let it reach the caller.
        /// </summary>
        public void Serialize(ByteBuf buffer) => throw new InvalidOperationException("cannot");
    }
}
