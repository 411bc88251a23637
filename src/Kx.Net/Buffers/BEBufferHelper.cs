namespace Kx.Net.Buffers;

/// <summary>Big-endian byte order: byte k of the value is stored at <c>offset + count - 1 - k</c>. Chosen only on big-endian
/// hosts.</summary>
public sealed class BEBufferHelper : AbstractBufferHelper
{
    public override void WriteDataInto(byte[] output, int offset, int count, ulong data)
    {
        for (var k = 0; k < count; k++)
        {
            output[offset + count - 1 - k] = (byte)(data >> (8 * k));
        }
    }

    public override ulong ReadDataFrom(byte[] input, int offset, int count)
    {
        ulong value = 0;
        for (var k = 0; k < count; k++)
        {
            value |= (ulong)input[offset + count - 1 - k] << (8 * k);
        }
        return value;
    }
}
