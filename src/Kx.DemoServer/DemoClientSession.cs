using System.Buffers.Binary;
using System.Net.Sockets;
using Kx.Net;
using Kx.Net.Delivery;

namespace Kx.DemoServer;

/// <summary>
/// One client of the <see cref="DemoGameServer"/>: a thread that reads frames and answers all the frames of one
/// receive with one send. A frame whose length cannot be framed ends the session. Sends from this thread and from
/// the server's control methods are serialised by one lock, so frames never interleave. No allocation per frame.
/// </summary>
internal sealed class DemoClientSession
{
    private readonly DemoGameServer server;
    private readonly Socket socket;
    private readonly int headerSize;
    private readonly int maxMessageSize;
    private readonly byte[] receiveBuffer;
    private readonly Lock sendLock = new();
    private readonly Thread thread;
    private byte[] replyBuffer;
    private int replyCount;
    private int closed;

    public DemoClientSession(DemoGameServer server, Socket socket, ConnectorOptions options, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        headerSize = options.HeaderSize;
        maxMessageSize = options.MaxMessageSize;
        receiveBuffer = new byte[options.MaxMessageSize + options.BufferSize];
        replyBuffer = new byte[receiveBuffer.Length];
        thread = new Thread(Run) { IsBackground = true, Name = "Kx.DemoServer client " + id };
        Remote = RemoteOf(socket);
    }

    private static string RemoteOf(Socket socket)
    {
        try
        {
            return socket.RemoteEndPoint?.ToString() ?? "?";
        }
        catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
        {
            return "?";
        }
    }

    public int Id { get; }

    /// <summary>The client's address, taken when the session was made (the socket may be closed by the time it is read).</summary>
    public string Remote { get; }

    public void Start() => thread.Start();

    /// <summary>Sends raw bytes as they are, in one send call.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (sendLock)
        {
            try
            {
                SendAll(bytes);
            }
            catch (Exception)
            {
                Close();
            }
        }
    }

    /// <summary>Closes the connection (once); the session thread then ends.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // The client may have gone already.
        }
        socket.Close();
        server.OnSessionClosed(this);
    }

    public void Join(int timeoutMs)
    {
        if (thread.IsAlive && Thread.CurrentThread != thread)
        {
            thread.Join(timeoutMs);
        }
    }

    private void Run()
    {
        var filled = 0;
        try
        {
            while (true)
            {
                var count = socket.Receive(receiveBuffer, filled, receiveBuffer.Length - filled, SocketFlags.None);
                if (count == 0)
                {
                    server.Report("client " + Id + " closed the connection");
                    break;
                }
                filled += count;
                var offset = ProcessFrames(filled);
                if (offset < 0)
                {
                    break;
                }
                filled -= offset;
                if (filled > 0 && offset > 0)
                {
                    Buffer.BlockCopy(receiveBuffer, offset, receiveBuffer, 0, filled);
                }
            }
        }
        catch (Exception)
        {
            // Closed by the server or reset by the client.
        }
        Close();
    }

    // Answers every complete frame in receiveBuffer[0 .. filled) with one send; returns the bytes consumed,
    // or -1 after a malformed length.
    private int ProcessFrames(int filled)
    {
        var offset = 0;
        lock (sendLock)
        {
            replyCount = 0;
            while (filled - offset >= headerSize)
            {
                var length = headerSize == 2
                    ? BinaryPrimitives.ReadUInt16LittleEndian(receiveBuffer.AsSpan(offset))
                    : BinaryPrimitives.ReadInt32LittleEndian(receiveBuffer.AsSpan(offset));
                if (length < Constants.OP_CODE_SIZE || length > maxMessageSize - headerSize)
                {
                    server.Report("client " + Id + " sent a malformed length " + length + "; closing");
                    return -1;
                }
                var frameSize = headerSize + length;
                if (filled - offset < frameSize)
                {
                    break;
                }
                Answer(receiveBuffer.AsSpan(offset, frameSize));
                offset += frameSize;
            }
            if (replyCount > 0)
            {
                SendAll(replyBuffer.AsSpan(0, replyCount));
            }
        }
        return offset;
    }

    private void Answer(ReadOnlySpan<byte> frame)
    {
        var opCode = BinaryPrimitives.ReadInt16LittleEndian(frame[headerSize..]);
        switch (opCode)
        {
            case BaseOpCode.PING:
            case BaseOpCode.ECHO:
                frame.CopyTo(Reserve(frame.Length));
                break;
            case BaseOpCode.LOGIN:
                var login = Reserve(headerSize + Constants.OP_CODE_SIZE + 2 + 8);
                var body = server.WriteHeader(login, BaseOpCode.LOGIN, 2 + 8);
                BinaryPrimitives.WriteInt16LittleEndian(body, BaseLogicCode.SUCCESS);
                BinaryPrimitives.WriteInt64LittleEndian(body[2..], server.NextPlayerId());
                server.Report("client " + Id + " logged in");
                break;
            case BaseOpCode.SYNC_CLOCK_TIME:
                var sync = Reserve(headerSize + Constants.OP_CODE_SIZE + 8);
                BinaryPrimitives.WriteInt64LittleEndian(
                    server.WriteHeader(sync, BaseOpCode.SYNC_CLOCK_TIME, 8), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                break;
            default:
                server.Report("client " + Id + " sent op code " + opCode + "; ignored");
                break;
        }
    }

    private Span<byte> Reserve(int count)
    {
        if (replyBuffer.Length - replyCount < count)
        {
            Array.Resize(ref replyBuffer, Math.Max(replyBuffer.Length * 2, replyCount + count));
        }
        var span = replyBuffer.AsSpan(replyCount, count);
        replyCount += count;
        return span;
    }

    private void SendAll(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            bytes = bytes[socket.Send(bytes, SocketFlags.None)..];
        }
    }
}
