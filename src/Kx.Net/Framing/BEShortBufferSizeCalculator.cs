using System.Buffers.Binary;
using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>
/// H = 2 on a big-endian host. The length field stays little-endian on the wire, as on every other host, so
/// both directions agree with <see cref="LEShortBufferSizeCalculator"/>.
/// </summary>
public sealed class BEShortBufferSizeCalculator : AbstractBufferSizeCalculator
{
    public override void WriteSizeInto(int size, ByteBuf buffer) =>
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.Data, (ushort)size);

    public override int ReadSize(ByteBuf buffer) => BinaryPrimitives.ReadUInt16LittleEndian(buffer.Data);
}
