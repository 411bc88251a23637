/*
 * Pins down the helpers beneath the transports, mostly as tables of input and expected output.
 * They cover host classification and address choice, the mapping of socket error numbers,
 * connector options, the factory's choices by protocol and header size, and the byte order of
 * integers and length prefixes. No connection is opened; the only outside dependency is name
 * lookup. The byte-order and ping tables fix the wire format, so changing an expected value there
 * means changing what peers must understand.
 */
using System.Net;
using System.Net.Sockets;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

public class ConnectionUtilsTests
{
    /// <summary>
    /// The type is judged from the look of the text, not from a valid address: "1.2.3.4.5" still
    /// counts as IPv4. The rows without a dot, including "localhost", empty and null, come out as
    /// IPv6, so a result of IPv6 does not mean the host can be used.
    /// </summary>
    [Theory]
    [InlineData(HostType.IPv4, "10.0.0.5")]
    [InlineData(HostType.IPv4, "1.2.3.4.5")]
    [InlineData(HostType.DOMAIN, "game.example.com")]
    [InlineData(HostType.IPv6, "::1")]
    [InlineData(HostType.IPv6, "localhost")]
    [InlineData(HostType.IPv6, "")]
    [InlineData(HostType.IPv6, null)]
    public void Get_host_type(HostType expected, string? host)
    {
        Assert.Equal(expected, ConnectionUtils.GetHostType(host));
    }

    public static TheoryData<string?, string[]?, bool> AddressChoices => new()
    {
        { null, null, true },
        { null, [], true },
        { "::1", ["::1"], true },
        { "127.0.0.1", ["::1", "127.0.0.1"], true },
        { "::1", ["::1", "127.0.0.1"], false },
        { "10.0.0.1", ["10.0.0.1", "10.0.0.2"], false },
    };

    [Theory]
    [MemberData(nameof(AddressChoices))]
    public void Get_IP_address_from_list(string? expected, string[]? addresses, bool preferIPv4)
    {
        // A null row stays null instead of becoming an empty array, so both cases really reach the
        // method.
        var list = addresses?.Select(IPAddress.Parse).ToArray();
        Assert.Equal(expected, ConnectionUtils.GetIPAddressFromList(list, preferIPv4)?.ToString());
    }

    /// <summary>
    /// Literals are used as they are, and a name with both families follows the preference.
    /// "1.2.3.4.5" passes as IPv4 in GetHostType but cannot become an end point, so it gives null
    /// here, as do empty, null and a name without a dot.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", true)]
    [InlineData("[::1]:7000", "::1", true)]
    [InlineData("127.0.0.1:7000", Loopback.DualName, true)]
    [InlineData("[::1]:7000", Loopback.DualName, false)]
    [InlineData(null, "", true)]
    [InlineData(null, null, true)]
    [InlineData(null, "1.2.3.4.5", true)]
    [InlineData(null, "nodots", true)]
    public void GetIPEndPoint(string? expected, string? host, bool preferIPv4)
    {
        // The value is discarded; the member is only touched, ahead of the lookup.
        _ = Loopback.Dual;
        Assert.Equal(expected, ConnectionUtils.GetIPEndPoint(host, 7000, preferIPv4)?.ToString());
    }

    [Fact]
    public void GetAddressList_of_a_name_that_cannot_be_resolved_is_null()
    {
        _ = Loopback.Dual;
        // The "invalid" top-level domain is reserved and never resolves. The failure comes back as
        // null, not as an exception, and GetIPAddressFromList accepts that null.
        Assert.Null(ConnectionUtils.GetAddressList("unresolvable.invalid"));
    }
}

public class SocketUtilsTests
{
    /// <summary>
    /// Several numbers share one status. Two are easy to get wrong: 10056 (already connected)
    /// counts as success, and 10055 (no buffer space) counts as pending, so a caller can try again.
    /// Numbers outside the table, such as 10062, fall to UNKNOWN_ERROR.
    /// </summary>
    [Theory]
    [InlineData(SocketStatusCode.SUCCESS, 0)]
    [InlineData(SocketStatusCode.SUCCESS, 10056)]
    [InlineData(SocketStatusCode.OPERATION_PENDING, 997)]
    [InlineData(SocketStatusCode.OPERATION_PENDING, 10035)]
    [InlineData(SocketStatusCode.OPERATION_PENDING, 10055)]
    [InlineData(SocketStatusCode.OPERATION_IN_PROGRESS, 10036)]
    [InlineData(SocketStatusCode.OPERATION_IN_PROGRESS, 10037)]
    [InlineData(SocketStatusCode.OPERATION_CANCELLED, 10004)]
    [InlineData(SocketStatusCode.INVALID_PARAMS, 10022)]
    [InlineData(SocketStatusCode.INVALID_PARAMS, 10109)]
    [InlineData(SocketStatusCode.ACCESS_DENIED, 10013)]
    [InlineData(SocketStatusCode.NETWORK_ERROR, 995)]
    [InlineData(SocketStatusCode.NETWORK_ERROR, 10061)]
    [InlineData(SocketStatusCode.NETWORK_ERROR, 11004)]
    [InlineData(SocketStatusCode.RESOURCES_UNAVAILABLE, 10024)]
    [InlineData(SocketStatusCode.RESOURCES_UNAVAILABLE, 10091)]
    [InlineData(SocketStatusCode.NOT_SUPPORTED, 10043)]
    [InlineData(SocketStatusCode.NOT_SUPPORTED, 10092)]
    [InlineData(SocketStatusCode.UNKNOWN_ERROR, -1)]
    [InlineData(SocketStatusCode.UNKNOWN_ERROR, 10062)]
    public void Convert_to_status_code(SocketStatusCode expected, int socketError)
    {
        Assert.Equal(expected, SocketUtils.ConvertToStatusCode(socketError));
    }

    /// <summary>
    /// The SocketError enum carries Windows Sockets numbers on every platform, so ConnectionRefused
    /// is 10061 and must give the same status as that number does above.
    /// </summary>
    [Theory]
    [InlineData(SocketStatusCode.NETWORK_ERROR, SocketError.ConnectionRefused)]
    [InlineData(SocketStatusCode.OPERATION_PENDING, SocketError.WouldBlock)]
    [InlineData(SocketStatusCode.OPERATION_PENDING, SocketError.IOPending)]
    [InlineData(SocketStatusCode.NETWORK_ERROR, SocketError.HostNotFound)]
    [InlineData(SocketStatusCode.UNKNOWN_ERROR, SocketError.SocketError)]
    public void ConvertToStatusCode_of_a_SocketError_uses_its_Windows_Sockets_number(SocketStatusCode expected, SocketError socketError)
    {
        Assert.Equal(expected, SocketUtils.ConvertToStatusCode(socketError));
    }

    /// <summary>
    /// Success and would-block are not critical. Note that 10036 is, although it maps to
    /// OPERATION_IN_PROGRESS, and so is a number nobody knows, such as 12345.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 10035)]
    [InlineData(true, 10036)]
    [InlineData(true, 10061)]
    [InlineData(true, 12345)]
    public void Is_critical_error(bool expected, int socketError)
    {
        Assert.Equal(expected, SocketUtils.IsCriticalError(socketError));
    }
}

public class ConnectorOptionsTests
{
    [Fact]
    public void Address_and_host_type_come_from_the_host_and_port()
    {
        var options = new ConnectorOptions("10.0.0.5", 7000, ConnectionProtocol.TCP_SOCKET);
        Assert.Equal(("10.0.0.5:7000", HostType.IPv4), (options.Address, options.HostType));
    }

    [Fact]
    public void ToString_lists_every_setting_in_order()
    {
        var options = new ConnectorOptions("game.example.com", 7000, ConnectionProtocol.WEB_SOCKET)
        {
            IsPreferIPv4 = false,
            WebSocketUrlPostfix = "game"
        };
        // Compares the whole text, so adding, renaming or reordering a printed setting breaks this
        // test. It also fixes the defaults, as only three values are set here. The idle and
        // handshake time-outs are not part of the text.
        Assert.Equal(
            "\nHost: game.example.com\nPort: 7000\nHostType: DOMAIN\nConnectionProtocol: WEB_SOCKET\nBufferSize: 131072\n"
            + "BufferPoolSize: 10\nHeaderSize: 4\nIsPreferIPv4: False\nWebSocketUrlPrefix: ws\nWebSocketUrlPostfix: game\n"
            + "MaxMessageSize: 131072\nNumberPingSamples: 10\n",
            options.ToString());
    }
}

public class UnifiedNetworkFactoryTests
{
    /// <summary>
    /// The ping is three zero bytes. TCP puts its length in front, little-endian and as wide as the
    /// header: 03000000 for 4 bytes, 0300 for 2. UDP and WebSocket keep message boundaries
    /// themselves, so they add no prefix and ignore the header size, even 3.
    /// </summary>
    [Theory]
    [InlineData("03000000000000", ConnectionProtocol.TCP_SOCKET, 4)]
    [InlineData("0300000000", ConnectionProtocol.TCP_SOCKET, 2)]
    [InlineData("000000", ConnectionProtocol.UDP_SOCKET, 4)]
    [InlineData("000000", ConnectionProtocol.WEB_SOCKET, 3)]
    public void Create_ping_data(string expectedHex, ConnectionProtocol protocol, int headerSize)
    {
        var options = new ConnectorOptions("127.0.0.1", 1, protocol) { HeaderSize = headerSize };
        Assert.Equal(expectedHex, Convert.ToHexString(UnifiedNetworkFactory.CreatePingData(options)));
    }

    [Fact]
    public void CreatePingData_for_TCP_with_header_size_3_fails()
    {
        var options = new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { HeaderSize = 3 };
        var error = Assert.Throws<NotSupportedException>(() => UnifiedNetworkFactory.CreatePingData(options));
        Assert.Equal("Header size is not supported, headerSize = 3", error.Message);
    }

    [Theory]
    [InlineData(typeof(TCPSocketConnection), ConnectionProtocol.TCP_SOCKET)]
    [InlineData(typeof(UDPSocketConnection), ConnectionProtocol.UDP_SOCKET)]
    [InlineData(typeof(WebSocketConnection), ConnectionProtocol.WEB_SOCKET)]
    [InlineData(null, (ConnectionProtocol)9)]
    public void CreateConnection_by_protocol(Type? expected, ConnectionProtocol protocol)
    {
        Assert.Equal(expected, UnifiedNetworkFactory.CreateConnection(new ConnectorOptions("127.0.0.1", 1, protocol))?.GetType());
    }

    [Fact]
    public void The_host_is_little_endian_so_the_little_endian_classes_are_chosen()
    {
        // Holds on little-endian machines only. Header size 2 selects the short calculator and 4
        // the long one.
        Assert.Equal(
            (typeof(LEBufferHelper), typeof(LEShortBufferSizeCalculator), typeof(LELongBufferSizeCalculator)),
            (UnifiedNetworkFactory.CreateBufferHelper().GetType(),
                UnifiedNetworkFactory.CreateBufferSizeCalculator(2).GetType(),
                UnifiedNetworkFactory.CreateBufferSizeCalculator(4).GetType()));
    }
}

public class BufferHelperTests
{
    [Theory]
    [InlineData("0102", 2)]
    [InlineData("010203", 3)]
    [InlineData("0102030405060708", 8)]
    public void LEBufferHelper_writes_low_bytes_first(string expectedHex, int count)
    {
        var bytes = new byte[count];
        // The mask keeps just the lowest count bytes. For 2 the shift is 48, the mask 0xFFFF and
        // the value 0x0201, written as 01 02.
        new LEBufferHelper().WriteDataInto(bytes, 0, count, 0x0807060504030201 & (ulong.MaxValue >> (64 - 8 * count)));
        Assert.Equal(expectedHex, Convert.ToHexString(bytes));
    }

    [Theory]
    [InlineData("0102", 2)]
    [InlineData("010203", 3)]
    [InlineData("0102030405060708", 8)]
    public void BEBufferHelper_writes_high_bytes_first(string expectedHex, int count)
    {
        var bytes = new byte[count];
        // Here the value has to be exactly count bytes wide, since the highest byte is written
        // first: 0x010203 gives 01 02 03.
        var value = count == 8 ? 0x0102030405060708UL : count == 3 ? 0x010203UL : 0x0102UL;
        new BEBufferHelper().WriteDataInto(bytes, 0, count, value);
        Assert.Equal(expectedHex, Convert.ToHexString(bytes));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void Both_helpers_read_back_what_they_wrote_zero_extended(int count)
    {
        // Keeps the top count bytes: 0xF1F2 for 2, 0xF1F2F3F4F5 for 5. The leading bit is set, so
        // a read that extended the sign would return a different number.
        var value = 0xF1F2F3F4F5F6F7F8UL >> (64 - 8 * count);
        var bytes = new byte[8];
        AbstractBufferHelper[] helpers = [new LEBufferHelper(), new BEBufferHelper()];
        var readBack = helpers.Select(helper =>
        {
            // Both helpers share the buffer, which works because each one reads back before the
            // next one writes.
            helper.WriteDataInto(bytes, 0, count, value);
            return helper.ReadDataFrom(bytes, 0, count);
        });
        Assert.Equal([value, value], readBack);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_big_endian_size_calculators_keep_the_length_little_endian_on_the_wire(int headerSize)
    {
        AbstractBufferSizeCalculator calculator = headerSize == 2 ? new BEShortBufferSizeCalculator() : new BELongBufferSizeCalculator();
        var buffer = new ByteBuf(8);
        calculator.WriteSizeInto(0x0102, buffer);
        // 0x0102 goes out as 02 01 in spite of the class names, so hosts of either byte order
        // agree on the length prefix. Reading it back also covers the upper two bytes of the
        // 4-byte header.
        Assert.Equal(("0201", 0x0102), (Convert.ToHexString(buffer.Data, 0, 2), calculator.ReadSize(buffer)));
    }
}
