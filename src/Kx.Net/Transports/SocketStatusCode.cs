namespace Kx.Net.Transports;

/// <summary>The library's coarse status for a socket error; see <see cref="SocketUtils.ConvertToStatusCode(int)"/>.</summary>
public enum SocketStatusCode
{
    UNKNOWN_ERROR = -1,
    SUCCESS = 0,
    OPERATION_PENDING = 1,
    OPERATION_IN_PROGRESS = 2,
    OPERATION_CANCELLED = 3,
    INVALID_PARAMS = 4,
    ACCESS_DENIED = 5,
    NETWORK_ERROR = 6,
    RESOURCES_UNAVAILABLE = 7,
    NOT_SUPPORTED = 8,
}
