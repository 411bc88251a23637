namespace Kx.Net.Buffers;

/// <summary>
/// Byte order used by <see cref="ByteBuf"/> for 16-, 32- and 64-bit values. <c>count</c> is 1–8 bytes; the caller
/// has checked that <c>offset .. offset + count - 1</c> lies inside the array.
/// </summary>
public abstract class AbstractBufferHelper
{
    /// <summary>Writes the low <paramref name="count"/> bytes of <paramref name="data"/> at <paramref name="offset"/>.</summary>
    public abstract void WriteDataInto(byte[] output, int offset, int count, ulong data);

    /// <summary>Assembles a zero-extended value from <paramref name="count"/> bytes at <paramref name="offset"/>.</summary>
    public abstract ulong ReadDataFrom(byte[] input, int offset, int count);
}
