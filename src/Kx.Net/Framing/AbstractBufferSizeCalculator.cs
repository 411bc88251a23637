using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>
/// Reads and writes the length field L of a TCP frame: the first H bytes of a buffer's array, moving no position.
/// L counts the op code and body, not the length field itself.
/// </summary>
public abstract class AbstractBufferSizeCalculator
{
    public abstract void WriteSizeInto(int size, ByteBuf buffer);

    public abstract int ReadSize(ByteBuf buffer);
}
