namespace Kx.Net.Framing;

/// <summary>Reassembly state of a <see cref="Message"/>; see <see cref="Message.TryFillBuffer(byte[], int, int)"/>.</summary>
public enum MessageState
{
    /// <summary>No byte of the frame yet (also every outbound message until its length is written).</summary>
    EMPTY = 0,
    /// <summary>The chunk ended inside the length field.</summary>
    INCOMPLETE_HEADER = 1,
    /// <summary>The length is known; bytes of the op code or body are still missing.</summary>
    INCOMPLETE_BODY = 2,
    /// <summary>All H + L bytes are present and the op code has been read.</summary>
    COMPLETED = 3,
}
