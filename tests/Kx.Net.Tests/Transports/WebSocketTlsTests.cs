/*
 * Connects a WebSocket connector over TLS to an in-process demo server that presents a self-signed
 * certificate, once with a client factory that accepts that certificate and once with the default
 * factory. The constructor sends log lines into a queue and starts the server. Each test then sets
 * the static TlsClientFactory before it connects, and pumps frames through the probe until the
 * outcome shows. Dispose stops the server and puts the former sink and factory back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kx.DemoServer;
using Kx.Net.Delivery;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Transports;

/// <summary>wss:// through the process-wide TLS factory; these swap the factory and the logger's sink, so they run alone.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class WebSocketTlsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// values from before the constructor or a test replaces them.
    /// </summary>
    private readonly Action<LoggerMode, string> previousSink = UnifiedLogger.Sink;
    private readonly WebSocketTlsClientFactory previousFactory = WebSocketConnection.TlsClientFactory;
    /// <summary>
    /// Concurrent, so a line logged from a network thread can be added while the test thread reads.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    private readonly X509Certificate2 certificate = SelfSigned();
    private readonly DemoGameServer server;

    public WebSocketTlsTests()
    {
        UnifiedLogger.Sink = (_, line) => lines.Enqueue(line);
        // Port 0 is the usual request for any free port, which is why Options() reads the number
        // in use from the server.
        server = new DemoGameServer(ConnectorProbe.Options("127.0.0.1", 0), DemoTransports.WebSocket, webSocketCertificate: certificate);
        server.Start();
    }

    public void Dispose()
    {
        server.Dispose();
        certificate.Dispose();
        UnifiedLogger.Sink = previousSink;
        WebSocketConnection.TlsClientFactory = previousFactory;
    }

    private ConnectorOptions Options() => new("127.0.0.1", server.WebSocketPort, ConnectionProtocol.WEB_SOCKET)
    {
        WebSocketUrlPrefix = "wss",
        WebSocketUrlPostfix = DemoGameServer.WebSocketPath,
    };

    [Fact]
    public void A_factory_that_trusts_the_server_certificate_connects_and_echoes_over_tls()
    {
        var asked = new ConcurrentQueue<string>();
        // Acceptance rests on the certificate's hash alone: a chain or name error does not matter
        // here, and a missing certificate is refused.
        WebSocketConnection.TlsClientFactory = url =>
        {
            asked.Enqueue(url.ToString());
            return new SslClientAuthenticationOptions
            {
                TargetHost = null,
                RemoteCertificateValidationCallback = (_, presented, _, _) =>
                    presented is not null && presented.GetCertHashString() == certificate.GetCertHashString(),
            };
        };
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(Options()));
        probe.SendEcho(4, 2);
        probe.Owner.RunFramesUntil(() => probe.Received.Count == 1);
        Assert.Equal([4, 2], probe.Received[0].Body);
        // Comparing with a one-element list also proves that the connection asked the factory
        // exactly once.
        Assert.Equal([$"wss://127.0.0.1:{server.WebSocketPort}/game"], asked);
    }

    [Fact]
    public void The_default_factory_refuses_a_self_signed_certificate_with_a_logged_line()
    {
        WebSocketConnection.TlsClientFactory = WebSocketConnection.DefaultTlsClientFactory;
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connector.Initialize(Options()));
        probe.Connector.Connect();
        // A refused handshake ends in DISCONNECTED, so the test waits for that event and then
        // checks that no connected event came between.
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Equal(["CONNECTING", "DISCONNECTED"], probe.Events);
        Assert.Contains(lines, line => line.StartsWith(Tag.WEB_SOCKET + "connection to wss://127.0.0.1:", StringComparison.Ordinal));
        Assert.Equal(0, server.ClientCount);
    }

    /// <summary>A certificate for 127.0.0.1 with its private key, valid for a day.</summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives a certificate with its own private key, usable after key
        // and made are disposed. Windows TLS also cannot use the in-memory key that
        // CreateSelfSigned leaves attached.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
