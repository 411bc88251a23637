/*
 * Checks the TLS side of downloads against a loopback HTTPS server: which server name the client
 * sends, that an unknown certificate fails the download, and which protocol versions the client
 * factory offers. The download tests need a HostFixture with a root, and they step the fixture's
 * world until a callback has stored a result.
 */
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kx.Engine.Platform;
using Kx.Host.Core;
using Kx.Host.Util;

namespace Kx.Host.Tests.Core;

public class TlsTests
{
    [Theory]
    [InlineData("localhost", "localhost")]
    [InlineData("127.0.0.1", "")]
    public void Server_name_is_sent_for_host_names_only(string host, string expected)
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var cert = SelfSigned();
        var certPath = Path.Combine(f.Dir, "dev.crt");
        File.WriteAllText(certPath, cert.ExportCertificatePem());
        // The certificate signs itself, so the download works only because this setting names it;
        // the next test leaves the setting out and gets an error.
        HttpTls.ExtraTrustedCertificate = certPath; // the fixture world's setting
        using var server = new LoopbackHttpServer(200, [7], cert);
        int status = 0;
        GameUtils.DownloadFile(server.Url("/x", host), r => status = r.StatusCode, null);
        f.World.StepUntil(() => status != 0);
        Assert.Equal(new[] { expected }, server.ServerNames);
    }

    [Fact]
    public void An_untrusted_server_certificate_fails_the_download()
    {
        using var f = new HostFixture();
        f.AddRoot();
        using var cert = SelfSigned();
        using var server = new LoopbackHttpServer(200, [7], cert);
        string? error = null;
        GameUtils.DownloadFile(server.Url("/x", "localhost"), _ => { }, e => error = e);
        // The wait is the check: it ends only when the error callback has run, and the success
        // callback stores nothing.
        f.World.StepUntil(() => error is not null);
    }

#pragma warning disable SYSLIB0039 // the test names the versions the factory offers
    [Fact]
    public void The_factory_offers_tls_13_down_to_tls_11()
    {
        var options = KxMgr.Tls11ClientFactory(new Uri("https://example.test/"), []);
        Assert.Equal(SslProtocols.Tls13 | SslProtocols.Tls12 | SslProtocols.Tls11, options.EnabledSslProtocols);
    }
#pragma warning restore SYSLIB0039

    /// <summary>A certificate for "localhost" and 127.0.0.1, valid for a day.</summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX gives the caller a certificate with its own private key,
        // independent of the two objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
