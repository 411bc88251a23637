namespace Kx.Net.Transports;

/// <summary>The four states a connection moves through; every change of state is reported once.</summary>
public enum ConnectionState
{
    CONNECTED = 0,
    CONNECTING = 1,
    DISCONNECTED = 2,
    DISCONNECTING = 3,
}
