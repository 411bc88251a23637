using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Framing;

/// <summary>
/// Turns outbound requests into pooled, framed <see cref="Message"/>s and inbound chunks into completed messages,
/// keeping one partly received message between chunks. Outbound use is on the main thread; inbound
/// (<see cref="CreateMessageToReceive"/>) only on the connection's receiver thread. Neither the packer nor the
/// connector releases messages: whoever takes or receives one gives it back with <see cref="ReleaseSendMessage"/> or
/// <see cref="ReleaseReceiveMessage"/>.
/// A TCP receiver may also read straight into the packer's pooled, reference-counted receive chunks
/// (<see cref="NextReceiveSpace"/>, <see cref="ReceiveIntoSpace"/>): a frame wholly inside a chunk is then delivered
/// as a view of it, with no copy; only a frame that spans two chunks is copied, once, into a buffer of its own size.
/// A view message belongs to its chunk's <see cref="FrameViews"/>, not to the receive pool: making one writes a few
/// fields, releasing one ends its loan and gives its chunk reference back (one atomic step per chunk for a batch).
/// A chunk goes back to its pool when the receiver has left it and every message viewing it has been released.
/// </summary>
public class MessagePacker
{
    private const int SpareBatchSize = 32;
    // A chunk with less room than this left is replaced before the next read.
    private const int MinimumReadRoom = 4096;
    // How far ahead of its walk through a chunk the receiver asks for bytes.
    private const int PrefetchDistance = 4096;

    private readonly ConnectorOptions options;
    private readonly MessagePool sendPool;
    // Send messages taken and given back on the thread that built the packer (the main thread: the usual case) stay
    // on a small stack of that thread's own, last in first out, with no lock, so a frame reuses the buffer the last one
    // left warm. Other threads, large buffers and what does not fit go through the send pool.
    private const int OwnedSendCapacity = 16;
    private const int OwnedSendBytes = 4096;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly Message?[] ownedSend = new Message?[OwnedSendCapacity];
    private int ownedSendCount;
    private readonly MessagePool receivePool;
    private readonly List<Message> receivedMessages = [];
    // Inbound messages taken from the receive pool in batches, so that a chunk of many small frames takes the
    // pool's lock once per batch rather than once per frame. Receiver thread only.
    private readonly Message[] spareMessages = new Message[SpareBatchSize];
    private int spareCount;
    private Message? waitingMessage;
    private string? streamError;
    // The chunk being received into (receiver thread): bytes before parsed are framed, parsed .. filled wait for the
    // rest of their frame; leaveChunk says that frame cannot end inside this chunk.
    private readonly ReceiveChunkPool chunkPool;
    private readonly FrameViewsPool viewsPool;
    // While a run's messages are handed out (BeginDeferredReleases), the releases of that chunk's views on the thread
    // handing them out are only counted here, and their references go back together at the end: no atomic step per
    // message. Any other thread releases as usual.
    private ReceiveChunk? deferredChunk;
    private int deferringThread;
    private int deferredReleases;
    private ReceiveChunk? chunk;
    private int parsed;
    private int filled;
    private bool leaveChunk;

    public MessagePacker(ConnectorOptions options)
    {
        this.options = options;
        sendPool = new MessagePool(options);
        receivePool = new MessagePool(options);
        var chunkSize = Math.Max(options.BufferSize, MinimumReadRoom * 2);
        chunkPool = new ReceiveChunkPool(chunkSize, (int)Math.Clamp(options.MaxPooledBytes / chunkSize, 1, 1024));
        viewsPool = new FrameViewsPool(options);
    }

    /// <summary>The options the packer was built from.</summary>
    public ConnectorOptions Options => options;

    /// <summary>
    /// Why the inbound TCP stream cannot be framed any more (a length field below 2 or above
    /// <see cref="ConnectorOptions.MaxMessageSize"/> − H), or null while it is sound. Once set, every further chunk
    /// is discarded until <see cref="Reset"/>.
    /// </summary>
    public string? StreamError => streamError;

    /// <summary>Resets both pools and forgets any partly received frame. Must not overlap <see cref="CreateMessageToReceive"/>.</summary>
    public virtual void Reset()
    {
        sendPool.Reset();
        Array.Clear(ownedSend);
        ownedSendCount = 0;
        receivePool.Reset();
        waitingMessage = null;
        streamError = null;
        receivedMessages.Clear();
        Array.Clear(spareMessages);
        spareCount = 0;
        chunk?.Release();
        chunk = null;
        parsed = 0;
        filled = 0;
        leaveChunk = false;
    }

    /// <summary>Idle receive chunks kept for reuse; a snapshot.</summary>
    internal int IdleChunkCount => chunkPool.IdleCount;

    /// <summary>
    /// Receiver thread: where the next read of the stream goes, the free end of the current receive chunk. Moves to
    /// a fresh chunk first when the current one has little room left or its partial frame cannot end inside it; that
    /// partial frame is then copied into a message sized to the frame. A chunk whose frames have all been released
    /// is reused from its start.
    /// </summary>
    internal ArraySegment<byte> NextReceiveSpace()
    {
        var current = chunk;
        if (current is null)
        {
            current = chunk = chunkPool.Take();
            parsed = filled = 0;
        }
        else if (parsed == filled && current.HasOneHolder)
        {
            parsed = filled = 0;
        }
        else if (leaveChunk || current.Data.Length - filled < MinimumReadRoom)
        {
            LeaveChunk();
            current = chunk = chunkPool.Take();
            parsed = filled = 0;
        }
        return new ArraySegment<byte>(current.Data, filled, current.Data.Length - filled);
    }

    /// <summary>
    /// Receiver thread: frames the <paramref name="count"/> bytes just read into <see cref="NextReceiveSpace"/> and
    /// returns the messages they complete, in frame order (the list is the packer's own, valid until the next call).
    /// As <see cref="CreateMessageToReceive"/> for a frame that cannot be framed.
    /// </summary>
    internal List<Message> ReceiveIntoSpace(int count) => CreateMessagesFromChunk(chunk!, filled, count);

    /// <summary>
    /// Receiver thread: frames <paramref name="count"/> bytes at <paramref name="start"/> of
    /// <paramref name="receivedChunk"/>, which continue the stream: the current chunk's next bytes, or a new chunk
    /// whose reference the packer takes over from the caller. Frames wholly inside the chunk become views of it.
    /// </summary>
    internal List<Message> CreateMessagesFromChunk(ReceiveChunk receivedChunk, int start, int count)
    {
        ReceiveFrames(receivedChunk, start, count, null, viewAtOnce: true);
        return receivedMessages;
    }

    /// <summary>
    /// Receiver thread: frames the <paramref name="count"/> bytes just read into <see cref="NextReceiveSpace"/>
    /// without making messages of the whole frames: <see cref="ReceivedMessages"/> then holds at most the one message
    /// completed by copying (a frame that began in an earlier chunk), and the run returned holds the whole frames
    /// after it, for <see cref="ExpandRun"/> on the thread that delivers them. Pongs among them are credited to
    /// <paramref name="pongs"/> here and left out of the run.
    /// </summary>
    internal FrameRun ReceiveFramesIntoSpace(int count, PingHistoryManager pongs) =>
        ReceiveFrames(chunk!, filled, count, pongs, viewAtOnce: false);

    /// <summary>The messages completed by the last <see cref="ReceiveFramesIntoSpace"/>; valid until the next call.</summary>
    internal List<Message> ReceivedMessages => receivedMessages;

    /// <summary>
    /// Appends one view message per frame of <paramref name="run"/> to <paramref name="into"/>, in stream order: the
    /// chunk's own view messages, no pool involved. Any thread, one at a time.
    /// </summary>
    internal void ExpandRun(FrameRun run, List<Message> into)
    {
        if (run.IsEmpty)
        {
            return;
        }
        var current = run.Chunk!;
        var views = current.Views ??= viewsPool.AttachTo(current);
        ref var data = ref MemoryMarshal.GetArrayDataReference(current.Data);
        var header = options.HeaderSize;
        var position = run.Start;
        var index = run.FirstView;
        var stop = index + run.Frames;
        // The receiver has walked these frames: each lies whole inside the chunk, between Start and Stop. As in its
        // walk, the next frame's place follows from the last length while lengths repeat.
        var known = -1;
        var frameSize = 0;
        while (index < stop)
        {
            var length = ReadLength(ref data, position, header);
            if (length != known)
            {
                known = length;
                frameSize = header + length;
            }
            PrefetchAhead(ref data, position);
            var opCode = ReadOpCode(ref data, position + header);
            if (opCode != BaseOpCode.PING || !run.WithoutPongs)
            {
                views.At(index++).ViewFrame(position, known, opCode);
            }
            position += frameSize;
        }
        // The run's messages lie in the set in frame order: one bulk copy instead of a store per frame.
        into.AddRange(views.Range(run.FirstView, run.Frames));
    }

    // With viewAtOnce the whole frames become views in receivedMessages as they are walked (one pass, for a caller
    // that handles them on this thread) and the run returned is empty.
    private FrameRun ReceiveFrames(ReceiveChunk receivedChunk, int start, int count, PingHistoryManager? pongs, bool viewAtOnce)
    {
        receivedMessages.Clear();
        if (receivedChunk != chunk)
        {
            LeaveChunk();
            chunk = receivedChunk;
            parsed = filled = start;
        }
        filled = start + count;
        if (streamError is not null)
        {
            parsed = filled;
            return default;
        }
        var data = receivedChunk.Data;
        if (waitingMessage is { } waiting)
        {
            // The rest of a frame that began in an earlier chunk.
            var consumed = FillStepByStep(waiting, data, parsed, filled - parsed);
            if (consumed < 0)
            {
                parsed = filled;
                return default;
            }
            parsed += consumed;
            if (waiting.state != MessageState.COMPLETED)
            {
                return default;
            }
            receivedMessages.Add(waiting);
            waitingMessage = null;
        }
        var runStart = parsed;
        if (receivedChunk.HasOneHolder)
        {
            // No message views the chunk and no run of it waits: its view messages are all free, from the first on.
            receivedChunk.NextView = 0;
        }
        var (frames, stop) = viewAtOnce
            ? ViewWholeFrames(receivedChunk, runStart, filled, receivedMessages)
            : WalkWholeFrames(receivedChunk, runStart, filled, pongs);
        parsed = stop;
        if (frames == 0)
        {
            return default;
        }
        receivedChunk.AddReferences(frames);
        if (viewAtOnce)
        {
            return default;
        }
        var firstView = receivedChunk.NextView;
        receivedChunk.NextView = firstView + frames;
        return new FrameRun(receivedChunk, runStart, stop, frames, firstView, pongs is not null);
    }

    // Walks whole frames from position to end: how many (pongs, when there is a ping history to credit them to, are
    // credited and not counted) and where the walk stopped: at the partial frame, whose chance of ending inside this
    // chunk it notes, or at end after a bad length, which sets the stream error.
    private (int Frames, int Stop) WalkWholeFrames(ReceiveChunk current, int position, int end, PingHistoryManager? pongs)
    {
        var bytes = current.Data;
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)end, (uint)bytes.Length);
        ref var data = ref MemoryMarshal.GetArrayDataReference(bytes);
        var header = options.HeaderSize;
        // Lengths from 2 (an op code) to what a message holds after the header; none when it holds less.
        var lengths = LengthRange(header);
        var frames = 0;
        // The last frame's length: see ViewWholeFrames.
        var known = -1;
        var frameSize = 0;
        while (end - position >= header)
        {
            var length = ReadLength(ref data, position, header);
            if ((uint)(length - Constants.OP_CODE_SIZE) >= lengths)
            {
                SetFrameError(length);
                return (frames, end);
            }
            if (length != known)
            {
                known = length;
                frameSize = header + length;
            }
            PrefetchAhead(ref data, position);
            if (end - position < frameSize)
            {
                leaveChunk = position + frameSize > bytes.Length;
                break;
            }
            if (pongs is not null && ReadOpCode(ref data, position + header) == BaseOpCode.PING)
            {
                // A pong: its id is the first body byte (none in a pong without a body).
                if (known > Constants.OP_CODE_SIZE)
                {
                    pongs.RecordPong(bytes[position + header + Constants.OP_CODE_SIZE]);
                }
            }
            else
            {
                frames++;
            }
            position += frameSize;
        }
        return (frames, position);
    }

    // As WalkWholeFrames without pongs, each frame made the chunk's next view message and appended to into.
    private (int Frames, int Stop) ViewWholeFrames(ReceiveChunk current, int position, int end, List<Message> into)
    {
        var bytes = current.Data;
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)end, (uint)bytes.Length);
        ref var data = ref MemoryMarshal.GetArrayDataReference(bytes);
        var header = options.HeaderSize;
        var lengths = LengthRange(header);
        var views = current.Views ??= viewsPool.AttachTo(current);
        var first = current.NextView;
        var index = first;
        // The last frame's length. While frames keep that length (the usual stream of one kind of message), the next
        // frame's place follows without waiting for the length just read, which is only compared and checked.
        var known = -1;
        var frameSize = 0;
        while (end - position >= header)
        {
            var length = ReadLength(ref data, position, header);
            if ((uint)(length - Constants.OP_CODE_SIZE) >= lengths)
            {
                SetFrameError(length);
                position = end;
                break;
            }
            if (length != known)
            {
                known = length;
                frameSize = header + length;
            }
            if (end - position < frameSize)
            {
                leaveChunk = position + frameSize > bytes.Length;
                break;
            }
            PrefetchAhead(ref data, position);
            views.At(index++).ViewFrame(position, known, ReadOpCode(ref data, position + header));
            position += frameSize;
        }
        current.NextView = index;
        into.AddRange(views.Range(first, index - first));
        return (index - first, position);
    }

    // How many lengths can be framed, counted from the op code's 2 bytes: a length L is valid when
    // (uint)(L - 2) is below it.
    private uint LengthRange(int header) => (uint)Math.Max(options.MaxMessageSize - header - Constants.OP_CODE_SIZE + 1, 0);

    private void SetFrameError(int length) =>
        streamError = "Frame length " + length + " cannot be framed (op code needs 2 bytes, message holds "
            + options.MaxMessageSize + " bytes with a " + options.HeaderSize + "-byte header)";

    // The length field at position: 4 bytes, or 2 for any other header size. The caller has checked that it lies
    // inside the array.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadLength(ref byte data, int position, int header)
    {
        ref var at = ref Unsafe.Add(ref data, position);
        if (header == 4)
        {
            var value = Unsafe.ReadUnaligned<int>(ref at);
            return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
        }
        var shortValue = Unsafe.ReadUnaligned<ushort>(ref at);
        return BitConverter.IsLittleEndian ? shortValue : BinaryPrimitives.ReverseEndianness(shortValue);
    }

    // Asks for the bytes a page ahead of a walk at position, so that walking a chunk that has left the caches does not
    // wait on each line in turn (the hardware's own prefetch stops at page ends); a hint only, it never faults.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchAhead(ref byte data, int position)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref data, position + PrefetchDistance)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short ReadOpCode(ref byte data, int position)
    {
        var value = Unsafe.ReadUnaligned<short>(ref Unsafe.Add(ref data, position));
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    // Leaves the current chunk: its partial frame, if any, is copied into a message of its own (the waiting message),
    // and the packer's reference on the chunk is given back.
    private void LeaveChunk()
    {
        var current = chunk;
        if (current is null)
        {
            return;
        }
        if (filled > parsed && streamError is null)
        {
            var message = NextReceiveMessage();
            if (FillStepByStep(message, current.Data, parsed, filled - parsed) >= 0)
            {
                waitingMessage = message;
            }
        }
        chunk = null;
        parsed = filled = 0;
        leaveChunk = false;
        current.Release();
    }

    /// <summary>A pooled message with <paramref name="opCode"/> written; the caller then writes the body into its buffer.</summary>
    public Message BeginCreateMessageToSend(short opCode)
    {
        Message message;
        var count = ownedSendCount;
        if (count > 0 && Environment.CurrentManagedThreadId == ownerThread)
        {
            ownedSendCount = --count;
            message = ownedSend[count]!;
            ownedSend[count] = null;
            message.PooledIn = 0;
            message.Reset();
        }
        else
        {
            message = sendPool.GetMessage();
        }
        message.WriteOpCode(opCode);
        return message;
    }

    /// <summary>Fills in the length prefix.</summary>
    public void EndCreateMessageToSend(Message message) => message.AddLengthPrefixHeader();

    /// <summary>
    /// Gives a message back to the send pool (a missing one, or one already given back, is ignored). On the thread
    /// that built the packer a small message goes onto that thread's own stack instead, with no lock.
    /// </summary>
    public void ReleaseSendMessage(Message? message)
    {
        if (message is not null && ownedSendCount < OwnedSendCapacity && Environment.CurrentManagedThreadId == ownerThread
            && message.Home is null && message.buffer.OwnLength <= OwnedSendBytes
            && message.Capacity == options.MaxMessageSize && message.PooledIn != sendPool.Generation)
        {
            // Marked as the pool's own, so that a second release, here or through the pool, is ignored.
            message.PooledIn = sendPool.Generation;
            ownedSend[ownedSendCount++] = message;
            return;
        }
        sendPool.PutMessage(message);
    }

    /// <summary>Gives a received message back: a copied one to the receive pool, a view of a chunk to its chunk (its loan
    /// ends). A message released twice is ignored the second time.</summary>
    public void ReleaseReceiveMessage(Message? message)
    {
        if (message?.Home is not { } views)
        {
            receivePool.PutMessage(message);
            return;
        }
        if (!message.EndLoan())
        {
            return;
        }
        var viewed = views.Chunk!;
        if (viewed == deferredChunk && Environment.CurrentManagedThreadId == deferringThread)
        {
            deferredReleases++;
            return;
        }
        viewed.Release();
    }

    /// <summary>
    /// The calling thread is about to hand out the view messages of <paramref name="viewed"/>: until
    /// <see cref="EndDeferredReleases"/>, its releases of that chunk's views give their references back together.
    /// </summary>
    internal void BeginDeferredReleases(ReceiveChunk viewed)
    {
        deferredReleases = 0;
        deferringThread = Environment.CurrentManagedThreadId;
        deferredChunk = viewed;
    }

    /// <summary>Gives back the references of the views released since <see cref="BeginDeferredReleases"/>, at once.</summary>
    internal void EndDeferredReleases()
    {
        var viewed = deferredChunk;
        var count = deferredReleases;
        deferredChunk = null;
        deferredReleases = 0;
        if (count > 0)
        {
            viewed!.Release(count);
        }
    }

    /// <summary>
    /// Gives every message of <paramref name="messages"/> back as <see cref="ReleaseReceiveMessage"/> would one by one:
    /// the views of one chunk with one atomic step, the copied ones under one lock for the whole batch.
    /// </summary>
    public void ReleaseReceiveMessages(ReadOnlySpan<Message?> messages) => receivePool.PutMessages(messages);

    /// <summary>
    /// Consumes the first <paramref name="bytesNeedRead"/> bytes of <paramref name="receivedData"/> and returns the
    /// messages they complete, in frame order. The list is the packer's own, valid until the next call.
    /// Over TCP, a frame that cannot be framed sets <see cref="StreamError"/>: the frames completed before it are
    /// still returned, the rest of the chunk is dropped. A datagram that does not fit a message is dropped.
    /// </summary>
    public List<Message> CreateMessageToReceive(byte[] receivedData, int bytesNeedRead)
    {
        // Bytes handed over this way continue the stream after whatever a receive chunk still holds.
        LeaveChunk();
        receivedMessages.Clear();
        if (streamError is not null)
        {
            return receivedMessages;
        }
        if (options.ConnectionProtocol == ConnectionProtocol.TCP_SOCKET)
        {
            ReceiveStream(receivedData, bytesNeedRead);
        }
        else
        {
            ReceiveDatagram(receivedData, bytesNeedRead);
        }
        return receivedMessages;
    }

    private void ReceiveStream(byte[] receivedData, int bytesNeedRead)
    {
        var continuing = waitingMessage is { } waiting && waiting.IsIncomplete();
        var message = continuing ? waitingMessage! : NextReceiveMessage();
        var start = 0;
        while (true)
        {
            // Frames wholly inside the chunk take the shortcut (every message but a continued one is fresh from the
            // pool); the rest step through the state machine.
            var consumed = continuing ? 0 : message.FillFreshWholeFrame(receivedData, start, bytesNeedRead);
            continuing = false;
            if (consumed == 0)
            {
                consumed = FillStepByStep(message, receivedData, start, bytesNeedRead);
                if (consumed < 0)
                {
                    return;
                }
            }
            if (message.state == MessageState.COMPLETED)
            {
                receivedMessages.Add(message);
            }
            bytesNeedRead -= consumed;
            if (bytesNeedRead <= 0)
            {
                break;
            }
            start += consumed;
            message = NextReceiveMessage();
        }
        waitingMessage = message.IsIncomplete() ? message : null;
    }

    // The state machine's path, kept apart so that the loop above carries no exception handler. A frame that cannot
    // be framed sets the stream error, gives the message back and yields -1.
    private int FillStepByStep(Message message, byte[] receivedData, int start, int remainingBytes)
    {
        try
        {
            return message.TryFillBuffer(receivedData, start, remainingBytes);
        }
        catch (InvalidDataException e)
        {
            // Only a bad length is a framing error; anything else (out of memory, say) is the receiver's own
            // failure and goes up to the connection, which ends with that reason.
            streamError = e.Message;
            waitingMessage = null;
            receivePool.PutMessage(message);
            return -1;
        }
    }

    private Message NextReceiveMessage()
    {
        if (spareCount == 0)
        {
            receivePool.GetMessages(spareMessages);
            spareCount = spareMessages.Length;
        }
        var message = spareMessages[--spareCount];
        spareMessages[spareCount] = null!;
        return message;
    }

    private void ReceiveDatagram(byte[] receivedData, int bytesNeedRead)
    {
        var message = receivePool.GetMessage();
        try
        {
            message.TryFillBuffer(receivedData, bytesNeedRead);
            receivedMessages.Add(message);
        }
        catch (Exception)
        {
            receivePool.PutMessage(message);
        }
    }
}
