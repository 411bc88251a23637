namespace Kx.DemoServer;

/// <summary>Which transports a <see cref="DemoGameServer"/> answers on besides TCP, which it always serves.</summary>
[Flags]
public enum DemoTransports
{
    Tcp = 0,
    Udp = 1,
    WebSocket = 2,
    All = Udp | WebSocket,
}
