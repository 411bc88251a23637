/*
 * HttpRequest is exercised end to end over loopback sockets: what it sends, what it makes of the
 * reply, and how it ends. A test scripts a LoopbackHttpServer with a function from request to
 * response, runs the request through SendAndWait, then checks the request's state or the copy the
 * server queued. An HTTP status, even 500, counts as a finished exchange; Error, the two time-outs
 * and Aborted are kept for exchanges that did not complete. A request is good for one Send, and
 * its settings are checked when they are assigned.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public class HttpRequestTests
{
    /// <summary>
    /// This bounds the test's wait and should stay well above the 0.3 s time-outs used below, or
    /// the wait would give up before the request does.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The wait is asserted here, so a request that hangs fails with its own message and not with a
    /// confusing state mismatch later.
    /// </summary>
    private static HttpRequest SendAndWait(HttpRequest request)
    {
        request.Send();
        Assert.True(request.Wait(Patience), "request did not end in time");
        return request;
    }

    // ---- responses: any status is a finished exchange ---------------------------------------------------

    [Theory]
    [InlineData(200, "hello")]
    [InlineData(304, "")]
    [InlineData(404, "missing")]
    [InlineData(500, "broken")]
    public void A_response_of_any_status_finishes_with_its_code_and_body(int status, string body)
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(status, body));
        var r = SendAndWait(HttpRequest.Get(server.Url("/file")));
        // The null is the error message: a 404 or 500 is no error of the request, and callers must
        // look at StatusCode.
        Assert.Equal((HttpRequestState.Finished, status, body, null), (r.State, r.StatusCode, r.ResponseText, r.ErrorMessage));
    }

    [Fact]
    public void Response_headers_are_readable_by_any_case()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "{}", ("X-Server-Tag", "abc"), ("Content-Type",
            "application/json")));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        // Both ways of reading, the method and the dictionary, have to ignore case.
        Assert.Equal(("abc", "application/json"), (r.GetResponseHeader("x-server-tag"), r.ResponseHeaders["content-type"]));
    }

    [Fact]
    public void Response_data_holds_the_exact_bytes()
    {
        // With 70,000 bytes the body is unlikely to arrive in one read, and the multiplier makes
        // the values run through the whole byte range, so text decoding or a lost chunk would
        // show.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, bytes));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        Assert.Equal(bytes, r.ResponseData);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public void Compressed_responses_are_decompressed(string encoding)
    {
        var packed = new MemoryStream();
        // HTTP's "deflate" means the zlib format, hence ZLibStream and not DeflateStream. The
        // using block closes the packer before the bytes are taken, since the end of the packed
        // data is written on closing.
        using (Stream z = encoding switch
        {
            "gzip" => new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true),
            "deflate" => new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true),
            _ => new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true),
        })
        {
            z.Write(Encoding.UTF8.GetBytes("plain text, packed"));
        }

        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, packed.ToArray(), ("Content-Encoding", encoding)));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        Assert.Equal("plain text, packed", r.ResponseText);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_not_part_of_the_text()
    {
        // The first three bytes are the UTF-8 byte order mark; left in, the text would be three
        // characters long and not equal "ok".
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        Assert.Equal("ok", r.ResponseText);
    }

    // ---- what the server receives -----------------------------------------------------------------------

    [Fact]
    public void A_post_carries_its_body_bytes()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        // The zero and the 255 would not survive a body treated as text.
        byte[] body = [1, 2, 3, 0, 255];
        SendAndWait(HttpRequest.Post(server.Url("/upload"), body));
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal(("POST", "/upload", "01020300FF"), (got.Method, got.Target, Convert.ToHexString(got.Body)));
    }

    [Fact]
    public void Request_headers_arrive_in_the_order_they_were_set()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        // Body is set directly here, without a content type, so the X- headers are the only ones
        // the test itself adds.
        var r = new HttpRequest(server.Url(), "PUT") { Body = "{}"u8.ToArray() };
        r.SetRequestHeader("X-Third", "3");
        r.SetRequestHeader("X-First", "1");
        r.SetRequestHeader("X-Second", "2");
        r.SetRequestHeader("X-First", "one"); // replaced in its place
        SendAndWait(r);
        Assert.True(server.Requests.TryDequeue(out var got));
        // Headers the client adds by itself are filtered out, and the order of the rest is kept.
        // Setting X-First again changes its value but not its place, so it stays second.
        var names = got.Headers.Where(h => h.Key.StartsWith("X-")).Select(h => $"{h.Key}={h.Value}");
        Assert.Equal(["X-Third=3", "X-First=one", "X-Second=2"], names);
    }

    [Fact]
    public void A_content_header_travels_with_the_body()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        // Content-Type describes the body, and .NET's HTTP types keep such headers apart from the
        // request's own, so it needs a test separate from the plain headers.
        SendAndWait(HttpRequest.Post(server.Url(), "{}"u8.ToArray(), "application/json"));
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("application/json", got.Header("Content-Type"));
    }

    [Fact]
    public void Any_method_is_sent_as_given()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        SendAndWait(new HttpRequest(server.Url(), "PATCH"));
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("PATCH", got.Method);
    }

    // ---- redirects --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(302, "GET")]
    [InlineData(303, "GET")]
    [InlineData(307, "POST")]
    [InlineData(308, "POST")]
    public void A_redirected_post_reaches_the_target_with_the_right_method(int status, string expectedMethod)
    {
        // The target answers with the method it was called with, so the response text shows what
        // the redirect did to the POST. 302 and 303 turn it into GET, while 307 and 308 must
        // repeat it as POST.
        using var server = new LoopbackHttpServer(q => q.Target == "/old"
            ? new ScriptedResponse(status, Array.Empty<byte>(), ("Location", "/new"))
            : ScriptedResponse.Text(200, q.Method));
        var r = SendAndWait(HttpRequest.Post(server.Url("/old"), [42]));
        Assert.Equal((200, expectedMethod), (r.StatusCode, r.ResponseText));
    }

    [Fact]
    public void With_no_redirects_allowed_the_redirect_itself_is_the_response()
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(302, Array.Empty<byte>(), ("Location", "/new")));
        // A limit of 0 switches following off without making the redirect an error, so the caller
        // can read Location itself.
        var r = SendAndWait(new HttpRequest(server.Url("/old")) { RedirectLimit = 0 });
        Assert.Equal((302, "/new"), (r.StatusCode, r.GetResponseHeader("Location")));
    }

    [Theory]
    [InlineData("Authorization")]
    [InlineData("Cookie")]
    public void Credentials_are_not_sent_on_to_another_origin(string header)
    {
        // This server must exist before the other one, whose redirect needs its address. Both are
        // on loopback but on different ports, and a different port is enough to make another
        // origin.
        using var elsewhere = new LoopbackHttpServer(q => ScriptedResponse.Text(200, q.Header(header) ?? "none"));
        using var origin = new LoopbackHttpServer(_ => new ScriptedResponse(302, Array.Empty<byte>(), ("Location",
            elsewhere.Url("/landing"))));
        var r = HttpRequest.Get(origin.Url("/start"));
        r.SetRequestHeader(header, "secret");
        SendAndWait(r);
        // The landing server echoes the header or says "none", so this proves both that the
        // redirect was followed and that the credential was dropped.
        Assert.Equal("none", r.ResponseText);
    }

    [Fact]
    public void Credentials_follow_a_redirect_within_the_origin()
    {
        using var server = new LoopbackHttpServer(q => q.Target == "/start"
            ? new ScriptedResponse(302, Array.Empty<byte>(), ("Location", "/landing"))
            : ScriptedResponse.Text(200, q.Header("Authorization") ?? "none"));
        var r = HttpRequest.Get(server.Url("/start"));
        r.SetRequestHeader("Authorization", "Bearer t");
        SendAndWait(r);
        // Scheme, host and port are unchanged here, so the header has to survive the redirect.
        Assert.Equal("Bearer t", r.ResponseText);
    }

    // ---- failures, timeouts, abort ------------------------------------------------------------------------

    [Fact]
    public void A_refused_connection_ends_in_error_with_a_message_and_stack_trace()
    {
        // Port 0 lets the system choose a free port. Stopping the listener then leaves a port
        // where nobody listens, so the connection is refused at once instead of timing out.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var r = SendAndWait(HttpRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(HttpRequestState.Error, r.State);
        // The word comes from the system's socket error, whose wording and case differ between
        // platforms.
        Assert.Contains("refused", r.ErrorMessage, StringComparison.OrdinalIgnoreCase);
        Assert.False(string.IsNullOrEmpty(r.ErrorStackTrace));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_connecting()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Hang);
        var r = SendAndWait(new HttpRequest(server.Url()) { TimeoutSeconds = 0.3 });
        // The connection was made and only the answer is missing, so this is TimedOut and not
        // ConnectionTimedOut.
        Assert.Equal(HttpRequestState.TimedOut, r.State);
        Assert.IsType<TimeoutException>(r.Error);
    }

    [Fact]
    public void A_stalled_tls_handshake_times_out_while_connecting()
    {
        using var cert = TestCertificates.Localhost();
        // The TCP connection is accepted but the TLS handshake does not complete. That still
        // counts as connecting, which gives the other time-out state.
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Hang, cert, stallHandshake: true);
        var r = SendAndWait(new HttpRequest(server.Url()) { TimeoutSeconds = 0.3 });
        Assert.Equal(HttpRequestState.ConnectionTimedOut, r.State);
    }

    [Fact]
    public void Abort_ends_a_request_in_progress()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Hang);
        var r = HttpRequest.Get(server.Url()).Send();
        // Abort must hit a request under way, so the test first waits until the server has
        // received it.
        Assert.True(server.WaitForRequest(Patience));
        r.Abort();
        Assert.True(r.Wait(Patience));
        // An abort is the caller's own wish: it leaves no exception, and the status stays 0
        // because no response came.
        Assert.Equal((HttpRequestState.Aborted, 0, null), (r.State, r.StatusCode, r.Error));
    }

    [Fact]
    public void A_finished_request_stays_finished_after_abort()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        // The first end state is final; a late Abort is accepted without an exception and changes
        // nothing.
        r.Abort();
        Assert.Equal(HttpRequestState.Finished, r.State);
    }

    // ---- life cycle ---------------------------------------------------------------------------------------

    [Fact]
    public void A_new_request_is_initial_and_not_done()
    {
        var r = HttpRequest.Get("http://127.0.0.1:9/");
        Assert.Equal((HttpRequestState.Initial, false), (r.State, r.IsDone));
    }

    [Fact]
    public void A_request_cannot_be_sent_twice()
    {
        using var server = new LoopbackHttpServer(_ => ScriptedResponse.Text(200, "ok"));
        var r = SendAndWait(HttpRequest.Get(server.Url()));
        // Even a request that ended well cannot be reused; a repeat needs a new object.
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(HttpRequest.MaxTimeoutSeconds + 1)]
    public void A_timeout_out_of_range_is_refused(double seconds)
    {
        var r = HttpRequest.Get("http://127.0.0.1:9/");
        // NaN compares false with any bound, so a check written only as "below the minimum or
        // above the maximum" would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.TimeoutSeconds = seconds);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    [InlineData("not a url")]
    public void Only_absolute_http_addresses_are_accepted(string url)
    {
        // The address is checked on creation, before anything is sent. Being absolute is not
        // enough: ftp has the wrong scheme, and on Unix .NET can read "/relative/path" as a file
        // address.
        Assert.Throws<ArgumentException>(() => HttpRequest.Get(url));
    }
}
