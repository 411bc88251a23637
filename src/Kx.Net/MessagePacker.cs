namespace Kx.Net;

/// <summary>
/// Turns outbound requests into pooled, framed <see cref="Message"/>s and inbound chunks into completed messages,
/// keeping one partly received message between chunks. Outbound use is on the main thread; inbound
/// (<see cref="CreateMessageToReceive"/>) only on the connection's receiver thread. Neither the packer nor the
/// connector releases messages: whoever takes or receives one gives it back with <see cref="ReleaseSendMessage"/> or
/// <see cref="ReleaseReceiveMessage"/>.
/// </summary>
public class MessagePacker
{
    private const int SpareBatchSize = 32;

    private readonly ConnectorOptions options;
    private readonly MessagePool sendPool;
    private readonly MessagePool receivePool;
    private readonly List<Message> receivedMessages = [];
    // Inbound messages taken from the receive pool in batches, so that a chunk of many small frames takes the
    // pool's lock once per batch rather than once per frame. Receiver thread only.
    private readonly Message[] spareMessages = new Message[SpareBatchSize];
    private int spareCount;
    private Message? waitingMessage;
    private string? streamError;

    public MessagePacker(ConnectorOptions options)
    {
        this.options = options;
        sendPool = new MessagePool(options);
        receivePool = new MessagePool(options);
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
        receivePool.Reset();
        waitingMessage = null;
        streamError = null;
        receivedMessages.Clear();
        Array.Clear(spareMessages);
        spareCount = 0;
    }

    /// <summary>A pooled message with <paramref name="opCode"/> written; the caller then writes the body into its buffer.</summary>
    public Message BeginCreateMessageToSend(short opCode)
    {
        var message = sendPool.GetMessage();
        message.WriteOpCode(opCode);
        return message;
    }

    /// <summary>Fills in the length prefix.</summary>
    public void EndCreateMessageToSend(Message message) => message.AddLengthPrefixHeader();

    public void ReleaseSendMessage(Message? message) => sendPool.PutMessage(message);

    public void ReleaseReceiveMessage(Message? message) => receivePool.PutMessage(message);

    /// <summary>
    /// Puts every message of <paramref name="messages"/> back into the receive pool, as
    /// <see cref="ReleaseReceiveMessage"/> would one by one, under one lock for the whole batch.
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
