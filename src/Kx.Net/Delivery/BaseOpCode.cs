namespace Kx.Net.Delivery;

/// <summary>
/// Op codes shared by the client and the game server (signed 16-bit). The library itself acts only on
/// <see cref="PING"/> (ping and pong); the rest are reserved for the scripts' protocol.
/// </summary>
public static class BaseOpCode
{
    public const short PING = 0;
    public const short SYNC_CLOCK_TIME = 1;
    public const short RECONNECT = 2;
    public const short DISCONNECT = 3;
    public const short UDP_HANDSHAKE = 4;
    public const short UDP_BINDING = 5;
    public const short LOGIN = 6;
    public const short ECHO = 7;
    public const short REGISTER = 8;
    public const short HAND_SHAKE = 9;
}
