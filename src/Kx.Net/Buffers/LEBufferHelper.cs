using System.Buffers.Binary;

namespace Kx.Net.Buffers;

/// <summary>Little-endian byte order: byte k of the value is stored at <c>offset + k</c>. The wire order of every supported host.</summary>
public sealed class LEBufferHelper : AbstractBufferHelper
{
    public override void WriteDataInto(byte[] output, int offset, int count, ulong data)
    {
        switch (count)
        {
            case 2:
                BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(offset, 2), (ushort)data);
                return;
            case 4:
                BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(offset, 4), (uint)data);
                return;
            case 8:
                BinaryPrimitives.WriteUInt64LittleEndian(output.AsSpan(offset, 8), data);
                return;
        }
        for (var k = 0; k < count; k++)
        {
            output[offset + k] = (byte)(data >> (8 * k));
        }
    }

    public override ulong ReadDataFrom(byte[] input, int offset, int count)
    {
        switch (count)
        {
            case 2:
                return BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(offset, 2));
            case 4:
                return BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(offset, 4));
            case 8:
                return BinaryPrimitives.ReadUInt64LittleEndian(input.AsSpan(offset, 8));
        }
        ulong value = 0;
        for (var k = 0; k < count; k++)
        {
            value |= (ulong)input[offset + k] << (8 * k);
        }
        return value;
    }
}
