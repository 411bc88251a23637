using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kx.Testing;

/// <summary>A request as the server read it off the wire: request line, headers in arrival order, body.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What the server answers; <see cref="Hang"/> reads the request and never answers.</summary>
public sealed record ScriptedResponse(int Status, byte[] Body, params (string Name, string Value)[] Headers)
{
    public static ScriptedResponse Text(int status, string body, params (string, string)[] headers) => new(status,
        Encoding.UTF8.GetBytes(body), headers);
    public static readonly ScriptedResponse Hang = new(0, Array.Empty<byte>());

    /// <summary>Stands for the server's fixed <see cref="LoopbackHttpServer.Status"/> and <see cref="LoopbackHttpServer.Body"/>.</summary>
    public static readonly ScriptedResponse Fixed = new(0, Array.Empty<byte>());
}

/// <summary>
/// The tests' one HTTP/1.1 server on 127.0.0.1 (port 0), optionally behind TLS with a given certificate. Answers are
/// scripted per request (<see cref="ScriptedResponse.Hang"/> never answers), or one fixed <see cref="Status"/> and
/// <see cref="Body"/> for every request. It records every request and, for TLS, the server name each client sent (empty
/// when none). With <c>stallHandshake</c> it accepts TCP connections and never speaks, so a TLS client hangs while
/// connecting.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, ScriptedResponse> respond;
    private readonly X509Certificate2? certificate;
    private readonly SslProtocols protocols;
    private readonly bool stallHandshake;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<TcpClient> clients = new();
    private readonly SemaphoreSlim requestArrived = new(0);
    private readonly SemaphoreSlim handshakeEnded = new(0);

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/> (both changeable later).</summary>
    public LoopbackHttpServer(int status, byte[] body, X509Certificate2? certificate = null)
        : this(_ => ScriptedResponse.Fixed, certificate)
    {
        Status = status;
        Body = body;
    }

    public LoopbackHttpServer(Func<ReceivedRequest, ScriptedResponse> respond, X509Certificate2? certificate = null,
        SslProtocols protocols = SslProtocols.None, bool stallHandshake = false)
    {
        this.respond = respond;
        this.certificate = certificate;
        this.protocols = protocols;
        this.stallHandshake = stallHandshake;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>"http://127.0.0.1:port" or "https://host:port" for the given host name.</summary>
    public string Url(string path = "/", string host = "127.0.0.1") => $"{(certificate is null ? "http" : "https")}://{host}:{Port}{path}";

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>The fixed answer's status (servers made with a status and a body).</summary>
    public int Status { get; set; } = 200;

    /// <summary>The fixed answer's body (servers made with a status and a body).</summary>
    public byte[] Body { get; set; } = [];

    /// <summary>Request heads as they arrived: the request line and the header lines, each ending in CR LF.</summary>
    public string[] Heads => Requests.Select(r => r.Method + " " + r.Target + " HTTP/1.1\r\n"
        + string.Concat(r.Headers.Select(h => h.Key + ": " + h.Value + "\r\n"))).ToArray();

    /// <summary>Request targets (path and query) in arrival order.</summary>
    public string[] Paths => Requests.Select(r => r.Target).ToArray();

    /// <summary>A port on 127.0.0.1 where nothing listens (connections are refused).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Server names sent by clients, one per finished TLS handshake ("" when none was sent).</summary>
    public ConcurrentQueue<string> ServerNames { get; } = new();

    /// <summary>Handshake failures seen by the server.</summary>
    public ConcurrentQueue<Exception> HandshakeErrors { get; } = new();

    /// <summary>Waits until a request has arrived (and been recorded).</summary>
    public bool WaitForRequest(TimeSpan timeout) => requestArrived.Wait(timeout);

    /// <summary>Waits until a TLS handshake ended, successfully or not.</summary>
    public bool WaitForHandshake(TimeSpan timeout) => handshakeEnded.Wait(timeout);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Enqueue(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (stallHandshake) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            if (certificate is not null)
            {
                var ssl = new SslStream(stream);
                try
                {
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                    {
                        ServerCertificate = certificate,
                        EnabledSslProtocols = protocols,
                        ApplicationProtocols = [SslApplicationProtocol.Http11],
                    }, stop.Token);
                    ServerNames.Enqueue(ssl.TargetHostName);
                }
                catch (Exception ex)
                {
                    HandshakeErrors.Enqueue(ex);
                    return;
                }
                finally { handshakeEnded.Release(); }
                stream = ssl;
            }
            while (await ReadRequest(stream) is { } request)
            {
                Requests.Enqueue(request);
                requestArrived.Release();
                var response = respond(request);
                if (ReferenceEquals(response, ScriptedResponse.Fixed))
                {
                    response = new ScriptedResponse(Status, Body);
                }
                if (ReferenceEquals(response, ScriptedResponse.Hang)) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                await Write(stream, response);
            }
        }
        catch (Exception) { /* the client went away or the server stopped */ }
        finally { client.Dispose(); }
    }

    private async Task<ReceivedRequest?> ReadRequest(Stream stream)
    {
        var line = await ReadLine(stream);
        if (string.IsNullOrEmpty(line))
        {
            return null;
        }

        var parts = line.Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        while (await ReadLine(stream) is { Length: > 0 } h)
        {
            int colon = h.IndexOf(':');
            headers.Add(new(h[..colon], h[(colon + 1)..].Trim()));
        }
        var length = headers.Where(h => h.Key.Equals("Content-Length",
            StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Value)).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop.Token);
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    private async Task<string?> ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return bytes.Count == 0 ? null : Encoding.ASCII.GetString(bytes.ToArray());
            }

            if (one[0] == '\n')
            {
                break;
            }

            if (one[0] != '\r')
            {
                bytes.Add(one[0]);
            }
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private async Task Write(Stream stream, ScriptedResponse r)
    {
        var head = new StringBuilder($"HTTP/1.1 {r.Status} Status{r.Status}\r\n");
        foreach (var (name, value) in r.Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        // 1xx, 204 and 304 carry no body and no length.
        if (r.Status is not (204 or 304))
        {
            head.Append("Content-Length: ").Append(r.Body.Length).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
        await stream.WriteAsync(r.Body, stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        while (clients.TryDequeue(out var c))
        {
            c.Dispose();
        }
    }
}
