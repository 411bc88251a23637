/*
 * Converts four-byte length fields without keeping state, so messages can share one instance.
 */
using System.Buffers.Binary;
using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>H = 4: the length as signed 32-bit little-endian.</summary>
public sealed class LELongBufferSizeCalculator : AbstractBufferSizeCalculator
{
    /// <summary>
    /// Throws if the array holds under 4 bytes; 3 becomes 03 00 00 00.
    /// </summary>
    public override void WriteSizeInto(int size, ByteBuf buffer) =>
        BinaryPrimitives.WriteInt32LittleEndian(buffer.Data, size);

    /// <summary>
    /// Can be negative; Message.BodyStep rejects lengths below 2.
    /// </summary>
    public override int ReadSize(ByteBuf buffer) => BinaryPrimitives.ReadInt32LittleEndian(buffer.Data);
}
