/*
 * HTTPS behaviour is tested through HttpTls, whose static settings act on the world made for the
 * test. The usual path is to create a certificate, save it as the extra trusted one, start a
 * loopback server with it and send a request. The server records the names sent in handshakes and
 * the requests received, so a test can check both sides. Trust must be set before the first
 * request, because the certificate is judged during the handshake. A test that replaces
 * ClientFactory takes over the server name and the validation as well.
 */
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

/// <summary>TLS through a loopback server with a certificate made at test time. Each test has a world of its own,
/// whose TLS settings it changes (the process's defaults, which other tests' worlds start from, stay as they are).</summary>
public sealed class HttpTlsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TempFolder folder = new();
    /// <summary>
    /// The world is created with the test object, so it is there before a test body assigns any
    /// HttpTls setting.
    /// </summary>
    private readonly World world = new(new Kx.Engine.Backends.HeadlessBackend());

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A refused handshake also counts as an end, so the helper returns normally and the caller
    /// checks the state.
    /// </summary>
    private static HttpRequest SendAndWait(HttpRequest request)
    {
        request.Send();
        Assert.True(request.Wait(Patience), "request did not end in time");
        return request;
    }

    // ---- server name indication: names yes, addresses no ------------------------------------------------

    [Theory]
    [InlineData("localhost", "localhost")]
    [InlineData("127.0.0.1", "")]
    public void The_default_factory_sends_the_host_name_but_never_an_address(string host, string expectedServerName)
    {
        using var cert = TestCertificates.Localhost();
        // Without this trust the handshake would be refused, and the test would depend on a
        // failing connection.
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        SendAndWait(HttpRequest.Get(server.Url("/", host)));
        Assert.True(server.ServerNames.TryDequeue(out var sent));
        Assert.Equal(expectedServerName, sent);
    }

    // ---- trust --------------------------------------------------------------------------------------------

    [Fact]
    public void An_untrusted_certificate_is_refused_by_default()
    {
        using var cert = TestCertificates.Localhost();
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        var r = SendAndWait(HttpRequest.Get(server.Url("/", "localhost")));
        Assert.Equal(HttpRequestState.Error, r.State);
        // The TLS failure arrives wrapped in other exceptions, so the test looks at the innermost
        // one.
        Assert.IsType<AuthenticationException>(r.Error?.GetBaseException());
    }

    [Fact]
    public void A_refused_certificate_is_logged_with_the_reason()
    {
        using var cert = TestCertificates.Localhost();
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        // A concurrent queue is used because the handshake need not run on the test's thread, so
        // the log event may come from another one.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<LogEntry>();
        world.Logged += lines.Enqueue;
        SendAndWait(HttpRequest.Get(server.Url("/", "localhost")));
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        // The certificate does cover "localhost", so the reason is the chain alone: nothing
        // vouches for its issuer.
        Assert.Contains("RemoteCertificateChainErrors", warning.Text);
    }

    [Theory]
    [InlineData("pem", "localhost")]
    [InlineData("der", "localhost")]
    [InlineData("pem", "127.0.0.1")]
    public void The_extra_trusted_certificate_is_accepted(string format, string host)
    {
        using var cert = TestCertificates.Localhost();
        // The same certificate is written as text (pem) or binary (der), and both forms must load.
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, format);
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "secure"), cert);
        // The address case shows that trust also works when no server name is sent and the
        // certificate has to match by IP address.
        var r = SendAndWait(HttpRequest.Get(server.Url("/", host)));
        Assert.Equal((HttpRequestState.Finished, "secure"), (r.State, r.ResponseText));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    public void A_trusted_certificate_for_another_name_is_refused(string host)
    {
        // The certificate is trusted but names only another host and another address. Trust in the
        // file therefore must not switch off the name check, for host names or for addresses.
        using var cert = TestCertificates.Create(["elsewhere.test"], [IPAddress.Parse("10.1.2.3")]);
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        var r = SendAndWait(HttpRequest.Get(server.Url("/", host)));
        Assert.Equal(HttpRequestState.Error, r.State);
    }

    [Fact]
    public void A_missing_extra_certificate_file_trusts_nothing_more()
    {
        using var cert = TestCertificates.Localhost();
        // The path is assigned although no such file exists. The assignment itself does not throw;
        // the request then fails as it would with no extra certificate.
        HttpTls.ExtraTrustedCertificate = folder["absent.pem"];
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        var r = SendAndWait(HttpRequest.Get(server.Url("/", "localhost")));
        Assert.Equal(HttpRequestState.Error, r.State);
    }

    // ---- a replaced factory decides everything ------------------------------------------------------------

    [Fact]
    public void The_factory_gets_the_request_address_and_the_offered_protocols()
    {
        using var cert = TestCertificates.Localhost();
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        string? seen = null;
        // The factory returns options with a validation of its own, which accepts exactly this
        // server's certificate by comparing hashes. ExtraTrustedCertificate is therefore not
        // needed here.
        HttpTls.ClientFactory = (uri, protocols) =>
        {
            seen = $"{uri} {string.Join(",", protocols)}";
            return new SslClientAuthenticationOptions
            {
                TargetHost = "localhost",
                RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == cert.GetCertHashString(),
            };
        };
        SendAndWait(HttpRequest.Get(server.Url("/path?q=1", "localhost")));
        // The factory gets the full address with path and query, not just the host, and HTTP/1.1
        // is the only protocol offered.
        Assert.Equal($"https://localhost:{server.Port}/path?q=1 http/1.1", seen);
    }

    [Fact]
    public void The_factory_chooses_the_server_name()
    {
        using var cert = TestCertificates.Localhost();
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        HttpTls.ClientFactory = (_, _) => new SslClientAuthenticationOptions
        {
            TargetHost = "game.example",
            RemoteCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == cert.GetCertHashString(),
        };
        // The address is an IP, for which the default sends no name, so a name seen by the server
        // can only come from the factory.
        SendAndWait(HttpRequest.Get(server.Url("/", "127.0.0.1")));
        Assert.True(server.ServerNames.TryDequeue(out var sent));
        Assert.Equal("game.example", sent);
    }

    [Fact]
    public void A_tls_connection_is_reused_for_the_next_request_to_the_same_host()
    {
        using var cert = TestCertificates.Localhost();
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        SendAndWait(HttpRequest.Get(server.Url("/a", "localhost")));
        SendAndWait(HttpRequest.Get(server.Url("/b", "localhost")));
        // One server name is recorded per handshake, so one name against two requests proves that
        // the second request used the open connection.
        Assert.Equal((1, 2), (server.ServerNames.Count, server.Requests.Count));
    }

    [Theory]
    [InlineData("http", HttpRequestState.Error)]
    [InlineData("https", HttpRequestState.Finished)]
    public void A_redirect_from_https_to_plain_http_is_refused(string targetScheme, HttpRequestState expected)
    {
        using var cert = TestCertificates.Localhost();
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        // The plain server is there to count requests: the refusal has to come before anything is
        // sent to it in the clear.
        using var plain = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "in the clear"));
        using var secure = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        // In the https case the target is another server on another port with the same trusted
        // certificate, so the two cases differ only in the scheme.
        var target = targetScheme == "http" ? plain.Url("/landing", "localhost") : secure.Url("/landing", "localhost");
        using var server = new LoopbackHttpServer(
            request => request.Target == "/start" ? ScriptedResponse.Text(302, "", ("Location", target)) : ScriptedResponse.Text(404, ""),
            cert);
        var r = SendAndWait(HttpRequest.Get(server.Url("/start", "localhost")));
        // The plain server must have received nothing in either case: the http redirect is
        // refused, and the https one goes to the other server.
        Assert.Equal((expected, 0), (r.State, plain.Requests.Count));
        if (expected == HttpRequestState.Error)
        {
            // The message has to give the cause, since the state Error alone would not tell this
            // from a failed connection.
            Assert.Contains("plain http", r.ErrorMessage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_host_header_names_the_original_address()
    {
        using var cert = TestCertificates.Localhost();
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        SendAndWait(HttpRequest.Get(server.Url("/", "localhost")));
        Assert.True(server.Requests.TryDequeue(out var got));
        // The port is part of the header because it is not the default one for https.
        Assert.Equal($"localhost:{server.Port}", got.Header("Host"));
    }

    [Fact]
    public void The_escaped_path_and_query_reach_the_server_unchanged()
    {
        using var cert = TestCertificates.Localhost();
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert);
        // Decoding would change the meaning: %2F would become a path separator, and %26 would
        // split the query into one more parameter. %20 and %C3%A9 stand for a space and an é,
        // which may not appear raw in a request line.
        SendAndWait(HttpRequest.Get(server.Url("/a%2Fb/c%20d?x=%26&y=%C3%A9", "localhost")));
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("/a%2Fb/c%20d?x=%26&y=%C3%A9", got.Target);
    }

    // ---- protocol versions the platform's TLS library accepts ---------------------------------------------

    [Theory]
#pragma warning disable SYSLIB0039 // TLS 1.0/1.1 are named only to show they are refused
    [InlineData(SslProtocols.Tls, HttpRequestState.Error)]
    [InlineData(SslProtocols.Tls11, HttpRequestState.Error)]
#pragma warning restore SYSLIB0039
    [InlineData(SslProtocols.Tls12, HttpRequestState.Finished)]
    [InlineData(SslProtocols.Tls13, HttpRequestState.Finished)]
    public void A_server_limited_to_one_version_is_reached_only_with_a_modern_one(SslProtocols serverVersion, HttpRequestState expected)
    {
        using var cert = TestCertificates.Localhost();
        // The certificate is trusted in all four cases, so the protocol version alone decides
        // whether the request finishes.
        HttpTls.ExtraTrustedCertificate = TestCertificates.Save(cert, folder.Path, "pem");
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"), cert, serverVersion);
        // The client is given no version setting; only the server is limited, so the result shows
        // what the client accepts by default.
        var r = SendAndWait(HttpRequest.Get(server.Url("/", "localhost")));
        Assert.Equal(expected, r.State);
    }
}
