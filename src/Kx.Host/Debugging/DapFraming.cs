using System.Globalization;
using System.Text;

namespace Kx.Host.Debugging;

/// <summary>A frame that breaks the protocol's framing: the stream cannot be read further and the connection ends.</summary>
public sealed class DapProtocolException(string message) : Exception(message);

/// <summary>
/// Reads the Debug Adapter Protocol's frames: header lines ("Content-Length: N", others ignored) ended by an empty
/// line, then N bytes of JSON. The header may hold at most <see cref="MaxHeaderBytes"/> bytes and the body at most
/// <see cref="MaxBodyBytes"/>; a missing, malformed, negative or larger length is refused at once (the stream is out
/// of step after it, so the caller ends the connection).
/// </summary>
public sealed class DapFrameReader(Stream stream, int maxBodyBytes = DapFrameReader.DefaultMaxBodyBytes)
{
    /// <summary>The largest header block, in bytes.</summary>
    public const int MaxHeaderBytes = 8 * 1024;

    /// <summary>The largest body by default: 16 MiB (a breakpoint list of a huge file is far below).</summary>
    public const int DefaultMaxBodyBytes = 16 << 20;

    private readonly byte[] buffer = new byte[64 * 1024];
    private int start, end;

    public int MaxBodyBytes { get; } = maxBodyBytes;

    /// <summary>The next frame's body; null when the stream ends cleanly between two frames.</summary>
    public byte[]? Read()
    {
        int length = -1;
        int headerBytes = 0;
        bool any = false;
        while (true)
        {
            var line = ReadLine(ref headerBytes, ref any);
            if (line is null)
            {
                if (any)
                {
                    throw new DapProtocolException("the stream ended inside a header");
                }

                return null;
            }

            if (line.Length == 0)
            {
                if (length < 0)
                {
                    throw new DapProtocolException("a frame without a Content-Length header");
                }

                break;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                throw new DapProtocolException($"a header line without a name: '{Shorten(line)}'");
            }

            if (line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                var value = line[(colon + 1)..].Trim();
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    throw new DapProtocolException($"Content-Length is not a whole number of bytes: '{Shorten(value)}'");
                }

                if (n > MaxBodyBytes)
                {
                    throw new DapProtocolException($"Content-Length {n} is more than the {MaxBodyBytes} bytes a message may have");
                }

                length = n;
            }
        }

        var body = new byte[length];
        int have = Math.Min(length, end - start);
        Buffer.BlockCopy(buffer, start, body, 0, have);
        start += have;
        while (have < length)
        {
            int n = stream.Read(body, have, length - have);
            if (n <= 0)
            {
                throw new DapProtocolException($"the stream ended {length - have} bytes before the end of a message");
            }

            have += n;
        }

        return body;
    }

    private string? ReadLine(ref int headerBytes, ref bool any)
    {
        while (true)
        {
            int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (nl >= 0)
            {
                int len = nl - start;
                headerBytes += len + 1;
                if (headerBytes > MaxHeaderBytes)
                {
                    throw new DapProtocolException($"a header longer than {MaxHeaderBytes} bytes");
                }

                var text = Encoding.ASCII.GetString(buffer, start, len > 0 && buffer[nl - 1] == '\r' ? len - 1 : len);
                start = nl + 1;
                any = true;
                return text;
            }

            if (headerBytes + (end - start) > MaxHeaderBytes)
            {
                throw new DapProtocolException($"a header longer than {MaxHeaderBytes} bytes");
            }

            if (start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }

            int n = stream.Read(buffer, end, buffer.Length - end);
            if (n <= 0)
            {
                if (end > start)
                {
                    any = true;
                }

                return null;
            }

            end += n;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

/// <summary>Writes one frame: the Content-Length header, the empty line, the body.</summary>
public static class DapFrameWriter
{
    public static void Write(Stream stream, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[48];
        int n = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n", header);
        stream.Write(header[..n]);
        stream.Write(body);
        stream.Flush();
    }
}
