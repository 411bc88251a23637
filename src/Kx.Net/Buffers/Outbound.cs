namespace Kx.Net.Buffers;

/// <summary>An object that writes itself into a <see cref="ByteBuf"/>; accepted by <see cref="ByteBuf.PutObject"/>.</summary>
public interface Outbound
{
    public void Serialize(ByteBuf buffer);
}
