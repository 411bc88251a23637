/*
 * Time and size limits of HttpRequest are tested against a loopback server with scripted bodies.
 * SendAndWait sends a request and blocks until it ends, after which the tests read its state,
 * error and data. Bodies go either to memory or, when ResponseFilePath is set, to a file, and the
 * same byte limit holds for both. File cases also list the folder, to show what a success or a
 * failure leaves on disk.
 */
using System.IO.Compression;
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

/// <summary>Every request ends in time and within a body size, in memory or streamed to a file.</summary>
public sealed class HttpLimitTests : IDisposable
{
    /// <summary>
    /// An upper bound for a hanging test, separate from the request's own time limit.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static HttpRequest SendAndWait(HttpRequest request)
    {
        request.Send();
        Assert.True(request.Wait(Patience), "request did not end in time");
        return request;
    }

    private static byte[] Gzip(byte[] plain)
    {
        var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because its last block and
        // trailer are written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(plain);
        }
        return packed.ToArray();
    }

    [Fact]
    public void A_new_request_has_a_time_limit_by_default()
    {
        // The request is not sent, so nothing needs to listen at this address.
        var request = HttpRequest.Get("http://127.0.0.1:9/");
        Assert.Equal(HttpRequest.DefaultTimeoutSeconds, request.TimeoutSeconds);
        Assert.InRange(request.TimeoutSeconds, 1, 600);
    }

    [Theory]
    // body bytes, gzip, limit → finished
    [InlineData(1000, false, 1000, true)]
    [InlineData(1001, false, 1000, false)]
    [InlineData(4_000_000, false, 1_000_000, false)]
    // 4 MB of zeros packs into a few KiB: the expanded size is what counts.
    [InlineData(4_000_000, true, 1_000_000, false)]
    [InlineData(4_000_000, true, 4_000_000, true)]
    public void A_body_beyond_the_limit_is_refused_with_a_clear_error(int size, bool gzip, long limit, bool finished)
    {
        var plain = new byte[size];
        var body = gzip ? Gzip(plain) : plain;
        (string, string)[] headers = gzip ? [("Content-Encoding", "gzip")] : [];
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, body, headers));
        var r = SendAndWait(new HttpRequest(server.Url()) { MaxResponseBytes = limit });
        if (finished)
        {
            // The limit is inclusive: 1000 bytes pass a limit of 1000, and 1001 do not.
            Assert.Equal((HttpRequestState.Finished, size), (r.State, r.ResponseData.Length));
            return;
        }
        Assert.Equal(HttpRequestState.Error, r.State);
        Assert.Contains($"larger than the limit of {limit} bytes", r.ErrorMessage, StringComparison.Ordinal);
        // The part received before the limit was hit is not handed out.
        Assert.Empty(r.ResponseData);
    }

    [Fact]
    public void A_body_for_a_file_is_streamed_there_and_not_kept_in_memory()
    {
        // The cast keeps the low eight bits, so i = 20 gives 260 and is stored as 4. The varied
        // pattern would expose lost or reordered chunks, which zeros would hide.
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13)).ToArray();
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, bytes));
        // The folder "sub" does not exist yet; CreateResponseFolder below has it made.
        var path = Path.Combine(folder.Path, "sub", "body.bin");
        var r = SendAndWait(new HttpRequest(server.Url()) { ResponseFilePath = path, CreateResponseFolder = true });
        Assert.Equal((HttpRequestState.Finished, 0), (r.State, r.ResponseData.Length));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // A single entry shows that no temporary file is left beside the finished body.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_body_for_a_file_in_a_missing_folder_fails_and_creates_nothing_unless_asked()
    {
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, [1, 2, 3]));
        var path = Path.Combine(folder.Path, "missing", "body.bin");
        var r = SendAndWait(new HttpRequest(server.Url()) { ResponseFilePath = path });
        Assert.Equal(HttpRequestState.Error, r.State);
        // The message has to name the missing folder, so the reader learns what to create.
        Assert.Contains(Path.GetDirectoryName(path)!, r.ErrorMessage, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void A_file_body_beyond_the_limit_leaves_no_file_and_no_temporary_behind()
    {
        // The packed body is far below the limit, so the refusal comes only once the expanded
        // bytes pass 1,000,000.
        using var server = new LoopbackHttpServer(_ => new ScriptedResponse(200, Gzip(new byte[3_000_000]), ("Content-Encoding", "gzip")));
        var path = Path.Combine(folder.Path, "big.bin");
        File.WriteAllText(path, "previous");
        var r = SendAndWait(new HttpRequest(server.Url()) { ResponseFilePath = path, MaxResponseBytes = 1_000_000 });
        Assert.Equal(HttpRequestState.Error, r.State);
        Assert.Equal(["big.bin"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // A failed download leaves the earlier file as it was, so the target may be replaced only
        // after the whole body has arrived.
        Assert.Equal("previous", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_body_limit_must_be_positive(long limit) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => HttpRequest.Get("http://127.0.0.1:9/").MaxResponseBytes = limit);
}
