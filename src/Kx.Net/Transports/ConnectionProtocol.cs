namespace Kx.Net.Transports;

/// <summary>Transport of a connection. TCP frames carry a length prefix; UDP and WebSocket frames are one datagram each.</summary>
public enum ConnectionProtocol
{
    TCP_SOCKET = 0,
    WEB_SOCKET = 1,
    UDP_SOCKET = 2,
}
