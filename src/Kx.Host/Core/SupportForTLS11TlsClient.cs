using System.Net.Security;
using System.Security.Authentication;
using Kx.Engine.Platform;

namespace Kx.Host.Core;

/// <summary>
/// TLS client settings of the host's HTTP connections: the HTTP layer's default client (server name for host
/// names only, never for IP literals; the standard certificate check, with <see cref="HttpTls.ExtraTrustedCertificate"/>
/// as the one way to trust a development server) offering TLS 1.3, 1.2 and 1.1. Whether 1.1 is really offered is
/// up to the system's TLS library: OpenSSL 3 at its default security level refuses 1.0 and 1.1 ("no ciphers
/// available", measured on Debian 12 with OpenSSL 3.0 against a loopback server limited to one version), so the
/// handshake settles on 1.3 or 1.2; a server that speaks only 1.1 cannot be reached there.
/// </summary>
public static class SupportForTLS11TlsClient
{
#pragma warning disable SYSLIB0039 // TLS 1.1 is offered on purpose, for old servers of the game's publisher.
    /// <summary>Versions offered, newest first.</summary>
    public const SslProtocols OfferedProtocols = SslProtocols.Tls13 | SslProtocols.Tls12 | SslProtocols.Tls11;
#pragma warning restore SYSLIB0039

    /// <summary>Settings for one TLS connection opened for <paramref name="requestUri"/>.</summary>
    public static SslClientAuthenticationOptions Create(Uri requestUri, IReadOnlyList<SslApplicationProtocol> protocols)
    {
        var options = HttpTls.DefaultClientFactory(requestUri, protocols);
        options.EnabledSslProtocols = OfferedProtocols;
        return options;
    }
}
