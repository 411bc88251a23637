namespace Kx.Net.Transports;

/// <summary>How a host string is resolved: a dotted IPv4 literal, an IPv6 literal, or a name looked up by DNS.</summary>
public enum HostType
{
    IPv4 = 0,
    IPv6 = 1,
    DOMAIN = 2,
}
