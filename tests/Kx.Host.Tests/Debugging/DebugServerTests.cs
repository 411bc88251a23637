/*
 * Runs a DebugServer over real TCP connections and checks who may hold a session and how a
 * connection ends. The nested Client writes requests with DapFrameWriter and reads messages with
 * DapFrameReader; Attached takes such a client through initialize and attach with the server's
 * token. After a refusal or a broken message, the tests send a further request, on the same
 * connection or a new one, to show that the server still works.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kx.Host.Debugging;

namespace Kx.Host.Tests.Debugging;

/// <summary>
/// The debug adapter's server on 127.0.0.1 (port 0): the token, one session at a time, and a broken frame, each with
/// what happens right after it.
/// </summary>
public sealed class DebugServerTests : IDisposable
{
    /// <summary>
    /// Bounds each read on a client's stream, so a server that never answers fails a test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly ScriptDebugger debugger = new();
    private readonly DebugServer server;

    public DebugServerTests()
    {
        // Port 0 lets the system pick a free port, so clients must take the real one from
        // server.Port.
        server = new DebugServer(debugger, 0);
    }

    public void Dispose()
    {
        // The server uses the debugger, so it goes first.
        server.Dispose();
        debugger.Dispose();
    }

    /// <summary>A raw protocol client: it writes requests and reads messages, frame by frame.</summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly NetworkStream stream;
        private readonly DapFrameReader reader;
        private int seq;

        public Client(int port)
        {
            tcp.Connect("127.0.0.1", port);
            stream = tcp.GetStream();
            stream.ReadTimeout = (int)Patience.TotalMilliseconds;
            reader = new DapFrameReader(stream);
        }

        /// <summary>
        /// Arguments left out are sent as an empty object, not as null. The sequence number is
        /// raised before use, so the first request carries 1.
        /// </summary>
        public void Send(string command, object? arguments = null)
        {
            var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
            {
                ["seq"] = ++seq,
                ["type"] = "request",
                ["command"] = command,
                ["arguments"] = arguments ?? new Dictionary<string, object>(),
            });
            DapFrameWriter.Write(stream, body);
        }

        /// <summary>
        /// Bypasses DapFrameWriter, which is what lets a test send a header or a body that is
        /// wrong.
        /// </summary>
        public void SendRaw(string wire)
        {
            stream.Write(Encoding.UTF8.GetBytes(wire));
            stream.Flush();
        }

        /// <summary>The next message, or null once the server has closed the connection.</summary>
        public JsonElement? Next()
        {
            try
            {
                return reader.Read() is { } body ? JsonDocument.Parse(body).RootElement : null;
            }
            catch (IOException)
            {
                // NetworkStream reports both a reset connection and a read past its timeout as an
                // IOException, so either one ends the reading loops below.
                return null;
            }
        }

        /// <summary>The response to the last request (events before it skipped).</summary>
        public JsonElement Response()
        {
            // Responses are not matched by sequence number: the first one to arrive counts. Call
            // this once after each Send to keep the pairs together.
            while (Next() is { } m)
            {
                if (m.GetProperty("type").GetString() == "response")
                {
                    return m;
                }
            }

            throw new IOException("the connection closed before a response");
        }

        /// <summary>Reads until the server closes; the messages it sent first.</summary>
        public List<JsonElement> UntilClosed()
        {
            var all = new List<JsonElement>();
            while (Next() is { } m)
            {
                all.Add(m);
            }

            return all;
        }

        public void Dispose() => tcp.Dispose();
    }

    /// <summary>
    /// The caller owns the returned client and must dispose it. Both steps are asserted here, so a
    /// test that goes on has a session that was accepted.
    /// </summary>
    private Client Attached()
    {
        var c = new Client(server.Port);
        c.Send("initialize", new { adapterID = "test" });
        Assert.True(c.Response().GetProperty("success").GetBoolean());
        c.Send("attach", new { token = server.Token });
        Assert.True(c.Response().GetProperty("success").GetBoolean());
        return c;
    }

    /// <summary>
    /// A missing or null message becomes an empty string, so successful responses can be read in
    /// the same way as refusals.
    /// </summary>
    private static (bool Success, string Message) Outcome(JsonElement response) =>
        (response.GetProperty("success").GetBoolean(), response.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "");

    [Fact]
    public void The_banner_names_the_loopback_port_and_a_fresh_token()
    {
        // Two servers share one debugger here, which shows that the token belongs to the server
        // and differs between them.
        using var other = new DebugServer(debugger, 0);
        Assert.Equal(($"kxhost: debug adapter on 127.0.0.1:{server.Port}, token {server.Token}", 32, true),
            (server.Banner, server.Token.Length, other.Token != server.Token));
    }

    [Fact]
    public void A_wrong_token_is_refused_and_closed_then_the_right_one_attaches()
    {
        using (var wrong = new Client(server.Port))
        {
            wrong.Send("attach", new { token = "0123" });
            var refused = Outcome(wrong.Response());
            Assert.Equal((false, true), (refused.Success, refused.Message.StartsWith("wrong token", StringComparison.Ordinal)));
            // Response has already taken the refusal, so an empty list means that the server
            // closed the connection without sending more.
            Assert.Empty(wrong.UntilClosed());
        }

        using var right = Attached();
        right.Send("threads");
        Assert.True(right.Response().GetProperty("success").GetBoolean());
    }

    [Fact]
    public void Requests_before_attach_are_refused_but_the_connection_stays()
    {
        using var c = new Client(server.Port);
        c.Send("threads");
        Assert.Contains("attach first", Outcome(c.Response()).Message, StringComparison.Ordinal);
        // The same client attaches, which proves that the refusal left its connection open.
        c.Send("attach", new { token = server.Token });
        Assert.True(Outcome(c.Response()).Success);
    }

    [Fact]
    public void A_second_session_is_refused_while_the_first_goes_on()
    {
        using var first = Attached();
        using (var second = new Client(server.Port))
        {
            // The refusal comes at initialize, before the second client has sent any token.
            second.Send("initialize", new { adapterID = "second" });
            var refused = Outcome(second.Response());
            Assert.Equal((false, "another editor is attached to this game: one debug session at a time"), refused);
            Assert.Empty(second.UntilClosed());
        }

        first.Send("threads");
        Assert.True(Outcome(first.Response()).Success);
        first.Send("disconnect");
        Assert.True(Outcome(first.Response()).Success);
        // Waits until the server has closed the first connection. Connecting the third client
        // earlier could meet a session that is still ending.
        first.UntilClosed();

        // Once the first has gone, another may attach.
        using var third = Attached();
        third.Send("threads");
        Assert.True(Outcome(third.Response()).Success);
    }

    /// <summary>
    /// The second length fits in an int, so it passes as a number and is refused for its size
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: twelve\r\n\r\n{}", "not a whole number")]
    [InlineData("Content-Length: 999999999\r\n\r\n{}", "more than the")]
    public void A_malformed_frame_ends_the_connection_with_its_reason_and_the_next_one_attaches(string wire, string reason)
    {
        using (var broken = Attached())
        {
            broken.SendRaw(wire);
            // Reading to the close serves two ends: it collects the output events and shows that
            // the connection ended. Messages that are not events have no "event" property, hence
            // TryGetProperty.
            var said = broken.UntilClosed().Where(m => m.TryGetProperty("event", out var e) && e.GetString() == "output")
                .Select(m => m.GetProperty("body").GetProperty("output").GetString()).ToList();
            Assert.Contains(said, s => s!.Contains(reason, StringComparison.Ordinal));
        }

        using var next = Attached();
        next.Send("threads");
        Assert.True(Outcome(next.Response()).Success);
    }

    [Fact]
    public void An_unreadable_message_is_answered_and_the_next_request_still_works()
    {
        using var c = Attached();
        // The length is right, as "not json!" has 9 bytes, so the reader still knows where the
        // next frame starts. Only the body is bad, unlike the broken headers above, which end the
        // connection.
        c.SendRaw("Content-Length: 9\r\n\r\nnot json!");
        c.Send("threads");
        var response = c.Response();
        // Checking the command shows that this response belongs to the threads request and not to
        // the unreadable message.
        Assert.Equal((true, "threads"), (response.GetProperty("success").GetBoolean(), response.GetProperty("command").GetString()));
    }
}
