namespace Kx.Net.Buffers;

/// <summary>An object that reads itself from a <see cref="ByteBuf"/>; the partner of <see cref="Outbound"/>.</summary>
public interface Inbound
{
    public void Deserialize(ByteBuf buffer);
}
