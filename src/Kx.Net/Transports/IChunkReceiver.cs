namespace Kx.Net.Transports;

/// <summary>
/// Where a stream receiver reads straight into pooled receive chunks instead of its own buffer: it asks for the space
/// of each read, then reports how many bytes arrived there. Receiver thread only.
/// </summary>
internal interface IChunkReceiver
{
    /// <summary>The array and range the next read fills.</summary>
    public ArraySegment<byte> NextReceiveSpace();

    /// <summary>Frames and queues the <paramref name="count"/> bytes the last read put into its space.</summary>
    public void Received(int count);
}
