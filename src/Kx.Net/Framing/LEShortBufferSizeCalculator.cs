using System.Buffers.Binary;
using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>H = 2: the length as unsigned 16-bit little-endian (0–65535); writing keeps the low 16 bits.</summary>
public sealed class LEShortBufferSizeCalculator : AbstractBufferSizeCalculator
{
    public override void WriteSizeInto(int size, ByteBuf buffer) =>
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.Data, (ushort)size);

    public override int ReadSize(ByteBuf buffer) => BinaryPrimitives.ReadUInt16LittleEndian(buffer.Data);
}
