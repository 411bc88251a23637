using Kx.Net.Buffers;

namespace Kx.Net.Framing;

/// <summary>
/// Whole frames that lie one after another in a receive chunk, from <see cref="Start"/> to <see cref="Stop"/>, not
/// yet turned into messages: <see cref="Frames"/> of them (pongs left out when the receiver has already credited
/// them), each holding one reference on the chunk until it becomes a message (<see cref="MessagePacker.ExpandRun"/>)
/// or is dropped. Their view messages are the chunk's from index <see cref="FirstView"/> on. Lets the receiver hand
/// frames to the main thread without touching message objects.
/// </summary>
internal readonly record struct FrameRun(ReceiveChunk? Chunk, int Start, int Stop, int Frames, int FirstView, bool WithoutPongs)
{
    public bool IsEmpty => Frames == 0;

    /// <summary>Gives back the references of frames that will never become messages.</summary>
    public void Drop()
    {
        if (Frames > 0)
        {
            Chunk!.Release(Frames);
        }
    }
}
