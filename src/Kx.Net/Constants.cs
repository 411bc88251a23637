using Kx.Net.Buffers;

namespace Kx.Net;

/// <summary>The library's fixed settings and limits.</summary>
public static class Constants
{
    /// <summary>Milliseconds a socket may take to flush unsent data when it is closed.</summary>
    public const int DISCONNECT_TIME_OUT = 5000;
    /// <summary>Milliseconds; offered to callers, no library operation waits on it.</summary>
    public const int WAIT_CONNECT_DONE = 500;
    /// <summary>Milliseconds; offered to callers, no library operation waits on it.</summary>
    public const int WAIT_IO_DONE = 100;
    /// <summary>Empty reads in a row after which a connection counts as closed by the peer.</summary>
    public const int MAX_NUMBER_RECEIVE_ZERO_BYTE_IN_A_ROW = 5;
    /// <summary>Bytes: default <see cref="ByteBuf"/> capacity, socket buffer size and maximum message size (128 KiB).</summary>
    public const int DEFAULT_BUFFER_SIZE = 131072;
    /// <summary>Messages created up front by each <see cref="MessagePool"/>.</summary>
    public const int DEFAULT_BUFFER_POOL_SIZE = 10;
    /// <summary>Pattern that tells a dotted IPv4 address from a host name.</summary>
    public const string IPv4ValidatorString = @"\b\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}\b";
    /// <summary>Default URL scheme of WebSocket connections.</summary>
    public const string DEFAULT_WEB_SOCKET_URL_PREFIX = "ws";
    /// <summary>Fixed-point factor of floats on the wire: two decimal places.</summary>
    public const int FLOAT_TO_INT_MULTIPLIER = 100;
    /// <summary>Default length-prefix size H in bytes (2 or 4 are supported).</summary>
    public const int DEFAULT_HEADER_SIZE = 4;
    /// <summary>Width of the op code in bytes.</summary>
    public const int OP_CODE_SIZE = 2;
    /// <summary>Number of distinct ping ids (1–50).</summary>
    public const int PING_RECORD_HISTORY_LENGTH = 50;
    /// <summary>Latency samples averaged by default.</summary>
    public const int DEFAULT_NUMBER_PING_SAMPLES = 10;
    /// <summary>Default bound on received messages waiting for the main thread.</summary>
    public const int DEFAULT_MAX_QUEUED_MESSAGES = 65536;
    /// <summary>Default bound, in bytes, on received message buffers waiting for the main thread (32 MiB).</summary>
    public const long DEFAULT_MAX_QUEUED_BYTES = 32L * 1024 * 1024;
    /// <summary>Default bound, in bytes, on TCP sends the server has not taken yet (32 MiB).</summary>
    public const long DEFAULT_MAX_UNSENT_BYTES = 32L * 1024 * 1024;
    /// <summary>Default bound on idle messages kept by one pool.</summary>
    public const int DEFAULT_MAX_POOLED_MESSAGES = 4096;
    /// <summary>Default bound, in bytes, on idle message buffers kept by one pool (8 MiB).</summary>
    public const long DEFAULT_MAX_POOLED_BYTES = 8L * 1024 * 1024;
}
