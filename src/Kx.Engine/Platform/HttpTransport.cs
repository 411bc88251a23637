using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Kx.Engine.Platform;

/// <summary>
/// The shared HTTP client behind every <see cref="HttpRequest"/>. Two handlers, each with its own connection pool:
/// one for http, one for https. The https handler never sees an https address: a request for
/// https://host:port/path is handed to it as http://host:port/path with the original Host header, and its
/// connect callback opens the socket and runs the TLS handshake itself with the options
/// <see cref="HttpTls.ClientFactory"/> returns (the requesting world's) — so server name, protocol versions and certificate checks are
/// decided there, once per TLS connection. Because the pools are separate, a plain http connection and a TLS one
/// to the same host and port never mix. Redirects are left to <see cref="HttpRequest"/> (the handlers would
/// resolve them against the rewritten address), proxies are off (a proxy would see the rewritten address in the
/// clear), and both handlers speak HTTP/1.1 only.
/// </summary>
internal static class HttpTransport
{
    private static readonly HttpRequestOptionsKey<HttpExchange> ExchangeKey = new("Kx.HttpExchange");
    private static readonly List<SslApplicationProtocol> Http11 = [SslApplicationProtocol.Http11];

    private static readonly HttpClient Plain = CreateClient(tls: false);
    private static readonly HttpClient Tls = CreateClient(tls: true);

    private static HttpClient CreateClient(bool tls)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectCallback = (context, token) => ConnectAsync(context, tls, token),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>A message for <paramref name="uri"/> tagged with its exchange; https is rewritten as described above.</summary>
    internal static HttpRequestMessage CreateMessage(HttpMethod method, Uri uri, HttpExchange exchange)
    {
        exchange.TargetUri = uri;
        var sent = uri;
        string? host = null;
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            // Escaped as given, with the port always written (443 would otherwise read as http's 80).
            sent = new Uri("http://" + uri.GetComponents(UriComponents.HostAndPort | UriComponents.PathAndQuery, UriFormat.UriEscaped));
            var name = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host : uri.IdnHost;
            host = uri.IsDefaultPort ? name : $"{name}:{uri.Port}";
        }
        var message = new HttpRequestMessage(method, sent)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        if (host is not null)
        {
            message.Headers.Host = host;
        }

        message.Options.Set(ExchangeKey, exchange);
        return message;
    }

    internal static Task<HttpResponseMessage> SendAsync(HttpRequestMessage message, CancellationToken token)
    {
        var client = message.Options.TryGetValue(ExchangeKey, out var e) && e.TargetUri?.Scheme == Uri.UriSchemeHttps ? Tls : Plain;
        return client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, bool tls, CancellationToken token)
    {
        context.InitialRequestMessage.Options.TryGetValue(ExchangeKey, out var exchange);
        // The pool may keep trying after the first request gave up; tie the attempt to that request's life.
        using var linked = exchange is null ? null : CancellationTokenSource.CreateLinkedTokenSource(token, exchange.Token);
        var ct = linked?.Token ?? token;
        // The factory and its certificate check run with the request's world current (this method's own flow).
        using var world = exchange?.World?.Enter();
        exchange?.BeginConnect();
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (tls)
            {
                var target = exchange?.TargetUri ?? new UriBuilder(Uri.UriSchemeHttps, context.DnsEndPoint.Host,
                    context.DnsEndPoint.Port).Uri;
                var options = HttpTls.ClientFactory(target, Http11);
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                try { await ssl.AuthenticateAsClientAsync(options, ct).ConfigureAwait(false); }
                catch { await ssl.DisposeAsync().ConfigureAwait(false); throw; }
                stream = ssl;
            }
            exchange?.EndConnect();
            return stream;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>One send of a <see cref="HttpRequest"/>: its cancellation (abort or timeout) and whether it is still
/// connecting, so a timeout can say which phase it cut.</summary>
internal sealed class HttpExchange : IDisposable
{
    private readonly CancellationTokenSource timeout = new();
    private readonly CancellationTokenSource linked;
    private int connecting;

    public HttpExchange(CancellationToken abort) => linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);

    /// <summary>The world the send belongs to: its TLS settings make the connection (the pool opens connections
    /// outside the request's flow).</summary>
    public World? World { get; } = World.CurrentOrNull;

    public CancellationToken Token => linked.Token;

    /// <summary>The address this send is for (the original scheme, before any rewrite).</summary>
    public Uri? TargetUri { get; set; }

    public bool TimedOut => timeout.IsCancellationRequested;

    /// <summary>True while a connection opened for this send is being made (look-up, connect, handshake).</summary>
    public bool Connecting => Volatile.Read(ref connecting) > 0;

    public void StartTimeout(TimeSpan after) => timeout.CancelAfter(after);
    public void BeginConnect() => Interlocked.Increment(ref connecting);
    public void EndConnect() => Interlocked.Decrement(ref connecting);

    public void Dispose()
    {
        linked.Dispose();
        timeout.Dispose();
    }
}
