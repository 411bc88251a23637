using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kx.Engine.Routines;

namespace Kx.Engine.Platform;

/// <summary>Where a <see cref="HttpRequest"/> is in its life. Every state from <see cref="Finished"/> on is final.</summary>
public enum HttpRequestState
{
    /// <summary>Created, not sent yet: method, headers, body and timeout may still change.</summary>
    Initial,
    /// <summary><see cref="HttpRequest.Send"/> was called; waiting for a thread-pool worker.</summary>
    Queued,
    /// <summary>Connecting, sending or receiving.</summary>
    Processing,
    /// <summary>A whole response arrived, whatever its status code (404 and 500 included).</summary>
    Finished,
    /// <summary>The transport failed (refused, reset, TLS refused, bad response); see <see cref="HttpRequest.Error"/>.</summary>
    Error,
    /// <summary><see cref="HttpRequest.Abort"/> was called before the request ended.</summary>
    Aborted,
    /// <summary>The timeout ran out while connecting (name look-up, TCP connect, TLS handshake).</summary>
    ConnectionTimedOut,
    /// <summary>The timeout ran out after the connection was made (sending, waiting for or reading the response).</summary>
    TimedOut,
}

/// <summary>
/// One HTTP exchange for the host's downloads and posts: set the method, headers, body and timeout, call
/// <see cref="Send"/>, then poll <see cref="State"/> or <see cref="IsDone"/> (a routine can yield the request to
/// wait for it). The exchange runs on the thread pool through one shared client; every state change is published
/// after the fields it concerns, so a main-thread reader that sees a final state also sees the response.
/// <para>Redirects (301, 302, 303, 307, 308) are followed up to <see cref="RedirectLimit"/> times; 301/302/303
/// turn a POST into a body-less GET, and Authorization and Cookie headers are not sent on to another origin. Responses compressed with
/// gzip, deflate or br are decompressed. Requests
/// speak HTTP/1.1, without a proxy; each https connection's TLS options come from <see cref="HttpTls.ClientFactory"/>
/// (how is told on the transport, HttpTransport.cs).</para>
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim ended = new(false);
    private int state;
    private int statusCode;
    private byte[] responseData = Array.Empty<byte>();
    private IReadOnlyDictionary<string, string> responseHeaders = EmptyHeaders;
    private Exception? error;
    private string method;
    private byte[]? body;
    private double timeoutSeconds = DefaultTimeoutSeconds;
    private long maxResponseBytes = DefaultMaxResponseBytes;
    private string? responseFilePath;
    private bool createResponseFolder;
    private int redirectLimit = 32;
    private Uri? currentUri;

    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    public HttpRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        Uri = ParseUrl(url);
        this.method = CheckMethod(method);
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static HttpRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> with the given Content-Type.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        var r = new HttpRequest(url, "POST") { Body = body };
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>The address as given (absolute http or https).</summary>
    public Uri Uri { get; }

    /// <summary>The address being fetched now: <see cref="Uri"/>, or the last redirect target.</summary>
    public Uri CurrentUri => Volatile.Read(ref currentUri) ?? Uri;

    /// <summary>Any method name ("GET", "POST", "PUT", "DELETE", …), sent as given.</summary>
    public string Method
    {
        get => method;
        set { EnsureInitial(); method = CheckMethod(value); }
    }

    /// <summary>Bytes sent as the request body; null sends none.</summary>
    public byte[]? Body
    {
        get => body;
        set { EnsureInitial(); body = value; }
    }

    /// <summary>Longest timeout in seconds (about 24 days).</summary>
    public const double MaxTimeoutSeconds = int.MaxValue / 1000.0;

    /// <summary>The time limit new requests start with, in seconds; 60. 0 would let them wait for ever.</summary>
    public static double DefaultTimeoutSeconds { get; set; } = 60;

    /// <summary>The body size limit new requests start with, in bytes (after decompression); 64 MiB.</summary>
    public static long DefaultMaxResponseBytes { get; set; } = 64L << 20;

    /// <summary>Whole-exchange time limit in seconds, redirects and reading the body included, 0 to
    /// <see cref="MaxTimeoutSeconds"/>; starts at <see cref="DefaultTimeoutSeconds"/>; 0 waits forever.</summary>
    public double TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            EnsureInitial();
            if (!(value is >= 0 and <= MaxTimeoutSeconds))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Timeout must be 0 to {MaxTimeoutSeconds} s.");
            }

            timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Largest body accepted, in bytes, counted after decompression (so a small gzip body that expands past it is
    /// refused too); starts at <see cref="DefaultMaxResponseBytes"/>. A larger body ends the request in
    /// <see cref="HttpRequestState.Error"/> with an <see cref="InvalidDataException"/> naming the limit; nothing of it
    /// is kept.
    /// </summary>
    public long MaxResponseBytes
    {
        get => maxResponseBytes;
        set
        {
            EnsureInitial();
            maxResponseBytes = value > 0
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "The body limit must be above 0 bytes.");
        }
    }

    /// <summary>
    /// When set, a success's body (status 200–299) is streamed to this file (through a temporary file beside it,
    /// moved over it once the whole body arrived) instead of being held in memory, and <see cref="ResponseData"/>
    /// stays empty; other statuses leave the file alone. Null by default. Set by a script, the file must lie in its
    /// folders (see <see cref="ScriptFileAccess"/>); the checked full path is kept.
    /// </summary>
    public string? ResponseFilePath
    {
        get => responseFilePath;
        set
        {
            EnsureInitial();
            responseFilePath = value is null ? null : ScriptFileAccess.Check("HttpRequest.ResponseFilePath", value, write: true);
        }
    }

    /// <summary>
    /// Whether a missing folder of <see cref="ResponseFilePath"/> is created (with its parents) before the body is
    /// stored. False by default: the request then ends in <see cref="HttpRequestState.Error"/> with a
    /// <see cref="DirectoryNotFoundException"/> naming the folder, and nothing is written.
    /// </summary>
    public bool CreateResponseFolder
    {
        get => createResponseFolder;
        set { EnsureInitial(); createResponseFolder = value; }
    }

    /// <summary>Redirects followed at most (0 returns the 3xx response itself); 32 by default. A redirect from https
    /// to plain http is never followed: the request ends in <see cref="HttpRequestState.Error"/>.</summary>
    public int RedirectLimit
    {
        get => redirectLimit;
        set
        {
            EnsureInitial();
            redirectLimit = value >= 0 ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "Redirect limit must be >= 0.");
        }
    }

    /// <summary>Request headers in the order they were first set (the order they go on the wire).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    public HttpRequestState State => (HttpRequestState)Volatile.Read(ref state);

    /// <summary>True once the request reached a final state (finished, failed, aborted or timed out).</summary>
    public bool IsDone => State >= HttpRequestState.Finished;

    /// <summary>The response's status code once <see cref="State"/> is <see cref="HttpRequestState.Finished"/>; 0 before.</summary>
    public int StatusCode => IsDone ? statusCode : 0;

    /// <summary>Response headers (content headers included), names case-insensitive, repeated values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => IsDone ? responseHeaders : EmptyHeaders;

    /// <summary>The response body, decompressed; empty until finished.</summary>
    public byte[] ResponseData => IsDone ? responseData : Array.Empty<byte>();

    /// <summary>The response body read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string ResponseText
    {
        get
        {
            var data = ResponseData;
            var span = data.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }

            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>What went wrong for <see cref="HttpRequestState.Error"/>, <see cref="HttpRequestState.ConnectionTimedOut"/>
    /// and <see cref="HttpRequestState.TimedOut"/> (a <see cref="TimeoutException"/>); null otherwise.</summary>
    public Exception? Error => IsDone ? error : null;

    public string? ErrorMessage => Error?.Message;

    /// <summary>Where the failure was raised; null when there is none.</summary>
    public string? ErrorStackTrace => Error?.StackTrace;

    /// <summary>Sets a request header, replacing an earlier value of the same name in its place. Content headers
    /// (Content-Type, Content-Language, …) travel with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureInitial();
        for (int i = 0; i < headers.Count; i++)
        {
            if (!string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            headers[i] = new(headers[i].Key, value);
            return;
        }
        headers.Add(new(name, value));
    }

    /// <summary>The value of a request header set earlier, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var h in headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }

        return null;
    }

    /// <summary>A response header's value, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the exchange on the thread pool and returns this request (to yield from a routine).
    /// Throws when sent twice; a request aborted before sending stays aborted.</summary>
    public HttpRequest Send()
    {
        lock (gate)
        {
            if (State == HttpRequestState.Aborted)
            {
                return this;
            }

            if (State != HttpRequestState.Initial)
            {
                throw new InvalidOperationException("This request was already sent.");
            }

            Volatile.Write(ref state, (int)HttpRequestState.Queued);
        }
        sender = World.CurrentOrNull;
        ThreadPool.UnsafeQueueUserWorkItem(static r => _ = r.RunAsync(), this, preferLocal: false);
        return this;
    }

    /// <summary>Blocks the calling thread until the request ends or <paramref name="timeout"/> passes; true when it
    /// ended. For tools and worker threads: the main thread polls <see cref="IsDone"/> (or yields) instead.</summary>
    public bool Wait(TimeSpan timeout) => ended.Wait(timeout);

    /// <summary>Stops the exchange; the state becomes <see cref="HttpRequestState.Aborted"/> unless it already ended.</summary>
    public void Abort()
    {
        if (!Complete(HttpRequestState.Aborted, null))
        {
            return;
        }

        cancel.Cancel();
    }

    // The world that sent it: the exchange runs with it current (its TLS settings, its log).
    private World? sender;

    private async Task RunAsync()
    {
        using var scope = sender?.Enter();
        lock (gate)
        {
            if (State != HttpRequestState.Queued)
            {
                return; // aborted while queued
            }

            Volatile.Write(ref state, (int)HttpRequestState.Processing);
        }
        var exchange = new HttpExchange(cancel.Token);
        try
        {
            if (timeoutSeconds > 0)
            {
                exchange.StartTimeout(TimeSpan.FromSeconds(timeoutSeconds));
            }

            var uri = Uri;
            var verb = new HttpMethod(method);
            var payload = body;
            var sameOrigin = true;
            for (int redirects = 0; ; redirects++)
            {
                Volatile.Write(ref currentUri, uri);
                using var message = BuildMessage(uri, verb, payload, exchange, sameOrigin);
                using var response = await HttpTransport.SendAsync(message, exchange.Token).ConfigureAwait(false);
                var next = RedirectTarget(response, uri);
                if (next is not null && redirects < redirectLimit)
                {
                    if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    {
                        throw new HttpRequestException($"Refused a redirect from {uri} to plain http ({next}).");
                    }

                    sameOrigin &= Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.UriEscaped,
                        StringComparison.OrdinalIgnoreCase) == 0;
                    uri = next;
                    if (ChangesToGet(response.StatusCode, verb)) { verb = HttpMethod.Get; payload = null; }
                    continue;
                }
                var data = await ReadBodyAsync(response, uri, exchange.Token).ConfigureAwait(false);
                var received = CollectHeaders(response);
                lock (gate)
                {
                    if (IsDone)
                    {
                        return;
                    }

                    statusCode = (int)response.StatusCode;
                    responseHeaders = received;
                    responseData = data;
                    Volatile.Write(ref state, (int)HttpRequestState.Finished);
                }
                ended.Set();
                return;
            }
        }
        catch (OperationCanceledException) when (exchange.TimedOut)
        {
            var connecting = exchange.Connecting;
            var where = connecting ? "while connecting" : "after connecting";
            Complete(connecting ? HttpRequestState.ConnectionTimedOut : HttpRequestState.TimedOut,
                new TimeoutException($"The request to {CurrentUri} timed out {where} ({timeoutSeconds:0.###} s)."));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Aborted: the state was set by Abort.
        }
        catch (Exception ex)
        {
            Complete(HttpRequestState.Error, ex);
        }
        finally
        {
            exchange.Dispose();
        }
    }

    // Reads the body within the size limit, into memory or (with a response file) through a temporary file.
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, Uri uri, CancellationToken token)
    {
        var limit = maxResponseBytes;
        var declared = response.Content.Headers.ContentLength;
        // A declared length is of the encoded body; with compression the decoded one is counted while reading.
        if (declared > limit && response.Content.Headers.ContentEncoding.Count == 0)
        {
            throw TooLarge(uri, limit);
        }
        await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (responseFilePath is { } path && (int)response.StatusCode is >= 200 and <= 299)
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full)!;
            if (createResponseFolder)
            {
                Directory.CreateDirectory(folder);
            }
            else if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"Cannot store {uri}: the folder {folder} does not exist.");
            }

            var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await CopyLimitedAsync(source, file, uri, limit, token).ConfigureAwait(false);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                File.Delete(temp);
                throw;
            }
            return Array.Empty<byte>();
        }
        using var memory = new MemoryStream(declared is > 0 and < 1 << 20 ? (int)declared : 0);
        await CopyLimitedAsync(source, memory, uri, limit, token).ConfigureAwait(false);
        return memory.ToArray();
    }

    private static async Task CopyLimitedAsync(Stream source, Stream target, Uri uri, long limit, CancellationToken token)
    {
        var buffer = new byte[81920];
        long total = 0;
        while (true)
        {
            var count = await source.ReadAsync(buffer, token).ConfigureAwait(false);
            if (count == 0)
            {
                return;
            }
            total += count;
            if (total > limit)
            {
                throw TooLarge(uri, limit);
            }
            await target.WriteAsync(buffer.AsMemory(0, count), token).ConfigureAwait(false);
        }
    }

    private static InvalidDataException TooLarge(Uri uri, long limit) =>
        new($"The response from {uri} is larger than the limit of {limit} bytes (MaxResponseBytes).");

    /// <summary>Moves to a final state once; the first caller wins. The volatile write publishes the error with it.</summary>
    private bool Complete(HttpRequestState final, Exception? failure)
    {
        lock (gate)
        {
            if (IsDone)
            {
                return false;
            }

            error = failure;
            Volatile.Write(ref state, (int)final);
        }
        ended.Set();
        return true;
    }

    /// <summary>Credentials (Authorization, Cookie) go only to the origin they were set for, not to a redirect elsewhere.</summary>
    private HttpRequestMessage BuildMessage(Uri uri, HttpMethod verb, byte[]? payload, HttpExchange exchange, bool sameOrigin)
    {
        var message = HttpTransport.CreateMessage(verb, uri, exchange);
        HttpContent? content = payload is null ? null : new ByteArrayContent(payload);
        foreach (var (name, value) in headers)
        {
            if (!sameOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie",
                StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) { message.Headers.Host = value; continue; }
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }
            // Content headers are refused on the request itself: they belong to the body (an empty one without a body).
            content ??= new ByteArrayContent(Array.Empty<byte>());
            if (!content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"'{name}' cannot be sent as a request header.");
            }
        }
        message.Content = content;
        return message;
    }

    private static Uri? RedirectTarget(HttpResponseMessage response, Uri current)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308))
        {
            return null;
        }

        var location = response.Headers.Location;
        if (location is null)
        {
            return null;
        }

        var target = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }
        // A fragment stays with the original address unless the target names its own.
        if (target.Fragment.Length == 0 && current.Fragment.Length > 0)
        {
            target = new UriBuilder(target) { Fragment = current.Fragment[1..] }.Uri;
        }

        return target;
    }

    private static bool ChangesToGet(HttpStatusCode code, HttpMethod verb) =>
        code == HttpStatusCode.SeeOther ? verb != HttpMethod.Head
        : (code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found) && verb == HttpMethod.Post;

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return all;

        void Add(HttpHeaders h)
        {
            foreach (var (name, values) in h.NonValidated)
            {
                var joined = string.Join(", ", values);
                all[name] = all.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
            }
        }
    }

    private void EnsureInitial()
    {
        if (State != HttpRequestState.Initial)
        {
            throw new InvalidOperationException("A request cannot change once sent.");
        }
    }

    private static Uri ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Not an absolute http or https address: '{url}'.", nameof(url));
        }

        return uri;
    }

    private static string CheckMethod(string method)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        return method;
    }
}
