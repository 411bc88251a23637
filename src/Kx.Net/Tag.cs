/*
 * Holds the constant prefixes that show which component wrote a log line; a transport selects its
 * own by overriding AbstractConnection.LogTag, which Abort passes to the logger with the reason.
 */
namespace Kx.Net;

/// <summary>Log titles, one per component; <see cref="UnifiedLogger"/> writes the title right before the text.</summary>
public static class Tag
{
    /// <summary>
    /// Used by a transport that does not override LogTag. The space ending each title is part of
    /// the constant, because the text follows it directly.
    /// </summary>
    public const string BASE_CONNECTION = "[BASE CONNECTION] ";
    /// <summary>
    /// With an idle limit of 5000 ms, AbortIdle on a TCP connection yields "[TCP SOCKET] nothing
    /// received for 5000 ms; the connection is closed".
    /// </summary>
    public const string TCP_SOCKET = "[TCP SOCKET] ";
    public const string UDP_SOCKET = "[UDP SOCKET] ";
    public const string WEB_SOCKET = "[WEB SOCKET] ";
    public const string BYTE_BUFFER = "[BYTE BUFFER] ";
    public const string MESSAGE_POOL = "[MESSAGE POOL] ";
    public const string SIZE_PREFIX_MESSAGE_PACKER = "[SIZE PREFIX MESSAGE PACKER] ";
    public const string MESSAGE = "[MESSAGE] ";
    public const string PING_HISTORY_MANAGER = "[PING HISTORY MANAGER] ";
    public const string CONNECTION_UTILS = "[CONNECTION UTILS] ";
    public const string CONNECTOR = "[CONNECTOR] ";
    public const string DISPATCHER = "[DISPATCHER] ";
}
