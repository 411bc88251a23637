/*
 * Feeds bytes held in memory to DapFrameReader and checks the bodies it returns or the reason in
 * the DapProtocolException it throws. The Reader helper encodes its text as UTF-8, so the lengths
 * in the test data count bytes, not characters. The last test joins DapFrameWriter and the reader
 * through one stream.
 */
using System.Text;
using Kx.Host.Debugging;

namespace Kx.Host.Tests.Debugging;

/// <summary>The protocol's framing: Content-Length headers, bodies of that length, and what is refused at once.</summary>
public sealed class DapFramingTests
{
    private static DapFrameReader Reader(string wire, int maxBody = DapFrameReader.DefaultMaxBodyBytes) =>
        new(new MemoryStream(Encoding.UTF8.GetBytes(wire)), maxBody);

    [Theory]
    // Two frames back to back, other headers ignored, any case of the name, no carriage returns.
    [InlineData("Content-Length: 2\r\n\r\n{}Content-Length: 7\r\n\r\n{\"a\":1}", new[] { "{}", "{\"a\":1}" })]
    [InlineData("Content-Type: application/json\r\ncontent-length: 2\r\n\r\n[]", new[] { "[]" })]
    [InlineData("Content-Length: 2\n\n{}", new[] { "{}" })]
    // An empty body, and multi-byte text counted in bytes.
    [InlineData("Content-Length: 0\r\n\r\n", new[] { "" })]
    [InlineData("Content-Length: 4\r\n\r\n\"é\"", new[] { "\"é\"" })]
    public void Frames_are_read_by_their_length(string wire, string[] expected)
    {
        var reader = Reader(wire);
        var read = new List<string>();
        // Read returns null at the end of the stream, while an empty body is an empty array. That
        // is why the row with length 0 yields one empty string instead of ending the loop early.
        while (reader.Read() is { } body)
        {
            read.Add(Encoding.UTF8.GetString(body));
        }

        Assert.Equal(expected, read);
    }

    /// <summary>
    /// The third row is a number, but too large for an int, and gets the same reason as plain text.
    /// In the row with length 10 only the 2 bytes of "{}" follow, which leaves 8 missing.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: abc\r\n\r\n{}", "not a whole number")]
    [InlineData("Content-Length: -5\r\n\r\n{}", "not a whole number")]
    [InlineData("Content-Length: 99999999999\r\n\r\n{}", "not a whole number")]
    [InlineData("Content-Length: 2000\r\n\r\n{}", "more than the 1000 bytes")]
    [InlineData("Content-Type: json\r\n\r\n{}", "without a Content-Length")]
    [InlineData("no colon here\r\n\r\n{}", "without a name")]
    [InlineData("Content-Length: 10\r\n\r\n{}", "8 bytes before the end")]
    [InlineData("Content-Length: 2\r\n", "inside a header")]
    public void A_malformed_frame_is_refused_with_its_reason(string wire, string reason)
    {
        var error = Assert.Throws<DapProtocolException>(() => Reader(wire, maxBody: 1000).Read());
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_header_past_the_bound_is_refused_before_it_ends()
    {
        // The padding line alone is longer than the bound, and a valid length and body follow it,
        // so only the header's size can cause the refusal.
        var wire = "X-Padding: " + new string('x', DapFrameReader.MaxHeaderBytes) + "\r\nContent-Length: 2\r\n\r\n{}";
        var error = Assert.Throws<DapProtocolException>(() => Reader(wire).Read());
        Assert.Contains("header longer than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_is_written_reads_back()
    {
        var stream = new MemoryStream();
        DapFrameWriter.Write(stream, "{\"seq\":1}"u8);
        DapFrameWriter.Write(stream, "{\"seq\":2}"u8);
        stream.Position = 0;
        var reader = new DapFrameReader(stream);
        // Tuple elements are evaluated from left to right, so the frames are read in the order
        // written and the third read meets the end of the stream.
        Assert.Equal(("{\"seq\":1}", "{\"seq\":2}", (byte[]?)null),
            (Encoding.UTF8.GetString(reader.Read()!), Encoding.UTF8.GetString(reader.Read()!), reader.Read()));
    }
}
