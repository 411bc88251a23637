using System.Net.Sockets;

namespace Kx.Net.Transports;

/// <summary>
/// Maps socket errors, numbered as in Windows Sockets (the numbering .NET's <see cref="SocketError"/> uses on every
/// platform), to <see cref="SocketStatusCode"/>. Offered to callers; the library's own connections do not use it.
/// </summary>
public static class SocketUtils
{
    public static SocketStatusCode ConvertToStatusCode(SocketError socketError) => ConvertToStatusCode((int)socketError);

    public static SocketStatusCode ConvertToStatusCode(int socketError) => socketError switch
    {
        0 or 10056 => SocketStatusCode.SUCCESS,
        997 or 10035 or 10055 => SocketStatusCode.OPERATION_PENDING,
        10036 or 10037 => SocketStatusCode.OPERATION_IN_PROGRESS,
        10004 => SocketStatusCode.OPERATION_CANCELLED,
        10022 or 10038 or 10039 or 10040 or 10041 or 10042 or 10093 or 10109 => SocketStatusCode.INVALID_PARAMS,
        10013 => SocketStatusCode.ACCESS_DENIED,
        995 or 10014 or 10048 or 10049 or 10050 or 10051 or 10052 or 10053 or 10054 or 10057 or 10058 or 10060
            or 10061 or 10064 or 10065 or 10101 or 11001 or 11002 or 11003 or 11004 => SocketStatusCode.NETWORK_ERROR,
        10024 or 10067 or 10091 => SocketStatusCode.RESOURCES_UNAVAILABLE,
        10043 or 10044 or 10045 or 10046 or 10047 or 10092 => SocketStatusCode.NOT_SUPPORTED,
        _ => SocketStatusCode.UNKNOWN_ERROR,
    };

    public static bool IsCriticalError(SocketError socketError) => IsCriticalError((int)socketError);

    /// <summary>True unless the error maps to <see cref="SocketStatusCode.SUCCESS"/> or <see
    /// cref="SocketStatusCode.OPERATION_PENDING"/>.</summary>
    public static bool IsCriticalError(int socketError) =>
        ConvertToStatusCode(socketError) is not (SocketStatusCode.SUCCESS or SocketStatusCode.OPERATION_PENDING);
}
