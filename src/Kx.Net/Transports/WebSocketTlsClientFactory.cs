using System.Net.Security;

namespace Kx.Net.Transports;

/// <summary>
/// Makes the TLS client options of one wss:// connection to <paramref name="url"/>: the server name sent, the protocol
/// versions offered and the certificate check. See <see cref="WebSocketConnection.TlsClientFactory"/>.
/// </summary>
public delegate SslClientAuthenticationOptions WebSocketTlsClientFactory(Uri url);
