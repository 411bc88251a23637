using Kx.Net.Buffers;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Delivery;

/// <summary>Creates the pieces that depend on the protocol, the header size or the host's byte order.</summary>
public static class UnifiedNetworkFactory
{
    /// <summary>A new connection for the options' protocol, or null for an unknown protocol.</summary>
    public static AbstractConnection? CreateConnection(ConnectorOptions options) => options.ConnectionProtocol switch
    {
        ConnectionProtocol.TCP_SOCKET => new TCPSocketConnection(options),
        ConnectionProtocol.UDP_SOCKET => new UDPSocketConnection(options),
        ConnectionProtocol.WEB_SOCKET => new WebSocketConnection(options),
        _ => null,
    };

    /// <summary>A new byte-order helper matching the host: little-endian on every supported device.</summary>
    public static AbstractBufferHelper CreateBufferHelper() =>
        BitConverter.IsLittleEndian ? new LEBufferHelper() : new BEBufferHelper();

    /// <summary>The length-field reader/writer for H = 2 or 4; throws <see cref="NotSupportedException"/> otherwise.</summary>
    public static AbstractBufferSizeCalculator CreateBufferSizeCalculator(int headerSize) => headerSize switch
    {
        2 => BitConverter.IsLittleEndian ? new LEShortBufferSizeCalculator() : new BEShortBufferSizeCalculator(),
        4 => BitConverter.IsLittleEndian ? new LELongBufferSizeCalculator() : new BELongBufferSizeCalculator(),
        _ => throw UnsupportedHeaderSize(headerSize),
    };

    /// <summary>
    /// The ping frame of a connection; its last byte is the ping id, overwritten before each send.
    /// TCP: length 3 in H bytes, op code 0, id (7 bytes for H = 4, 5 for H = 2). UDP and WebSocket: op code 0, id.
    /// </summary>
    public static byte[] CreatePingData(ConnectorOptions options)
    {
        if (options.ConnectionProtocol != ConnectionProtocol.TCP_SOCKET)
        {
            return new byte[Constants.OP_CODE_SIZE + 1];
        }
        var headerSize = options.HeaderSize;
        if (headerSize is not (2 or 4))
        {
            throw UnsupportedHeaderSize(headerSize);
        }
        var data = new byte[headerSize + Constants.OP_CODE_SIZE + 1];
        data[0] = Constants.OP_CODE_SIZE + 1;
        return data;
    }

    private static NotSupportedException UnsupportedHeaderSize(int headerSize) =>
        new("Header size is not supported, headerSize = " + headerSize);
}
