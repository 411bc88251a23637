using System.Buffers.Binary;
using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>H = 4 on a big-endian host: the length's bytes reversed from the host's order, i.e. little-endian on the wire.</summary>
public sealed class BELongBufferSizeCalculator : AbstractBufferSizeCalculator
{
    public override void WriteSizeInto(int size, ByteBuf buffer) =>
        BinaryPrimitives.WriteInt32LittleEndian(buffer.Data, size);

    public override int ReadSize(ByteBuf buffer) => BinaryPrimitives.ReadInt32LittleEndian(buffer.Data);
}
