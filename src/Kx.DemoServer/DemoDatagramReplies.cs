using System.Buffers.Binary;
using Kx.Net;
using Kx.Net.Delivery;

namespace Kx.DemoServer;

/// <summary>
/// The demo server's answers to one frame without length prefix (op code, body), as UDP datagrams and WebSocket
/// messages carry them: pings and echoes come back as they are, a login gets a success code and a new player id,
/// a clock sync the server's time. Allocates nothing.
/// </summary>
internal static class DemoDatagramReplies
{
    /// <summary>Writes the reply to <paramref name="frame"/> into <paramref name="reply"/>; its length, or 0 for none.</summary>
    public static int Answer(DemoGameServer server, string client, ReadOnlySpan<byte> frame, Span<byte> reply)
    {
        if (frame.Length < Constants.OP_CODE_SIZE)
        {
            server.Report(client + " sent a datagram too short for an op code; ignored");
            return 0;
        }
        var opCode = BinaryPrimitives.ReadInt16LittleEndian(frame);
        switch (opCode)
        {
            case BaseOpCode.PING:
            case BaseOpCode.ECHO:
                frame.CopyTo(reply);
                return frame.Length;
            case BaseOpCode.LOGIN:
                BinaryPrimitives.WriteInt16LittleEndian(reply, BaseOpCode.LOGIN);
                BinaryPrimitives.WriteInt16LittleEndian(reply[2..], BaseLogicCode.SUCCESS);
                BinaryPrimitives.WriteInt64LittleEndian(reply[4..], server.NextPlayerId());
                server.Report(client + " logged in");
                return 12;
            case BaseOpCode.SYNC_CLOCK_TIME:
                BinaryPrimitives.WriteInt16LittleEndian(reply, BaseOpCode.SYNC_CLOCK_TIME);
                BinaryPrimitives.WriteInt64LittleEndian(reply[2..], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                return 10;
            default:
                server.Report(client + " sent op code " + opCode + "; ignored");
                return 0;
        }
    }

    /// <summary>A frame without length prefix: op code then body.</summary>
    public static byte[] BuildFrame(short opCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[Constants.OP_CODE_SIZE + body.Length];
        BinaryPrimitives.WriteInt16LittleEndian(frame, opCode);
        body.CopyTo(frame.AsSpan(Constants.OP_CODE_SIZE));
        return frame;
    }
}
