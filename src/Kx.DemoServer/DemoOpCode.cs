using Kx.Net;

namespace Kx.DemoServer;

/// <summary>
/// Op codes the demo game server answers; the values are the library's reserved <see cref="BaseOpCode"/>s.
/// Bodies use the library's encodings (little-endian).
/// </summary>
public static class DemoOpCode
{
    /// <summary>Ping: answered with a pong, the same frame (first body byte = ping id).</summary>
    public const short PING = BaseOpCode.PING;

    /// <summary>Clock sync: any request body; the reply body is the server's time as a signed 64-bit count of milliseconds since 1970-01-01 UTC.</summary>
    public const short SYNC_CLOCK_TIME = BaseOpCode.SYNC_CLOCK_TIME;

    /// <summary>Login: any request body; the reply body is a signed 16-bit <see cref="BaseLogicCode.SUCCESS"/> and a signed 64-bit player id (1, 2, … per server).</summary>
    public const short LOGIN = BaseOpCode.LOGIN;

    /// <summary>Echo: the frame is sent back unchanged.</summary>
    public const short ECHO = BaseOpCode.ECHO;
}
