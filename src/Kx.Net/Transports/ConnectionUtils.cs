using System.Net;
using System.Text.RegularExpressions;

namespace Kx.Net.Transports;

/// <summary>Host string classification and resolution. Stateless apart from the replaceable <see cref="Resolver"/>.</summary>
public static class ConnectionUtils
{
    private static readonly Regex IPv4Validator = new(Constants.IPv4ValidatorString, RegexOptions.CultureInvariant);

    /// <summary>
    /// Name look-up used by <see cref="GetAddressList"/>: all addresses of a host name, in resolver order.
    /// Defaults to DNS (blocking); tests replace it to resolve their own names without touching the hosts file.
    /// </summary>
    public static Func<string, IPAddress[]> Resolver { get; set; } = Dns.GetHostAddresses;

    /// <summary>
    /// <see cref="HostType.IPv4"/> when the string contains a dotted quad (so 1.2.3.4.5 counts too), else
    /// <see cref="HostType.DOMAIN"/> when it contains ".", else <see cref="HostType.IPv6"/> (a missing host too, so
    /// that options for it can be built and then fail to initialise).
    /// </summary>
    public static HostType GetHostType(string? hostOrIP)
    {
        if (hostOrIP is null)
        {
            return HostType.IPv6;
        }
        if (IPv4Validator.IsMatch(hostOrIP))
        {
            return HostType.IPv4;
        }
        return hostOrIP.Contains('.') ? HostType.DOMAIN : HostType.IPv6;
    }

    /// <summary>All addresses of <paramref name="domain"/> from <see cref="Resolver"/>; null when the look-up fails.</summary>
    public static IPAddress[]? GetAddressList(string domain)
    {
        try
        {
            return Resolver(domain);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Null for a missing or empty list; the only address of a one-address list; otherwise the first address of
    /// the preferred family, or the list's first address when none has it.
    /// </summary>
    public static IPAddress? GetIPAddressFromList(IPAddress[]? addressList, bool preferIPv4)
    {
        if (addressList is null || addressList.Length == 0)
        {
            return null;
        }
        if (addressList.Length == 1)
        {
            return addressList[0];
        }
        var preferred = preferIPv4 ? System.Net.Sockets.AddressFamily.InterNetwork : System.Net.Sockets.AddressFamily.InterNetworkV6;
        foreach (var address in addressList)
        {
            if (address.AddressFamily == preferred)
            {
                return address;
            }
        }
        return addressList[0];
    }

    /// <summary>
    /// The end point for a host and port: a host name resolved through <see cref="GetIPAddressFromList"/>, anything
    /// else parsed as an address literal. Null for a missing host or any failure.
    /// </summary>
    public static IPEndPoint? GetIPEndPoint(string? hostOrIP, int port, bool preferIPv4)
    {
        if (string.IsNullOrEmpty(hostOrIP))
        {
            return null;
        }
        try
        {
            var address = GetHostType(hostOrIP) == HostType.DOMAIN
                ? GetIPAddressFromList(GetAddressList(hostOrIP), preferIPv4)
                : IPAddress.Parse(hostOrIP);
            return address is null ? null : new IPEndPoint(address, port);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
