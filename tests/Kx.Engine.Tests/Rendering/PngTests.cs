/*
 * Checks the PNG encoder by taking its output apart again: Chunks splits the file into typed
 * blocks, and the tests look at the header fields, the decompressed rows and the block order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// Three by two pixels of 4 bytes, so each row is 12 bytes; the values differ enough to reveal
    /// swapped rows or channels.
    /// </summary>
    private static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100,
        110, 120];

    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        // Starts after the 8-byte PNG signature. Each chunk has 12 bytes around its data: length,
        // type and checksum.
        for (int i = 8; i < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(i));
            list.Add((System.Text.Encoding.ASCII.GetString(png, i + 4, 4), png.AsSpan(i + 8, len).ToArray()));
            i += 12 + len;
        }
        return list;
    }

    [Fact]
    public void Header_says_32_bit_rgba_of_the_image_size()
    {
        var ihdr = Chunks(PngEncoder.Encode(3, 2, Pixels))[0];
        // Bit depth 8 and colour type 6 mean RGBA with 8 bits a channel.
        Assert.Equal(("IHDR", 3, 2, (byte)8, (byte)6),
            (ihdr.Type, BinaryPrimitives.ReadInt32BigEndian(ihdr.Data), BinaryPrimitives.ReadInt32BigEndian(ihdr.Data.AsSpan(4)),
                ihdr.Data[8], ihdr.Data[9]));
    }

    [Fact]
    public void Image_data_holds_every_row_with_its_filter_byte()
    {
        var idat = Chunks(PngEncoder.Encode(3, 2, Pixels)).Single(c => c.Type == "IDAT");
        using var z = new ZLibStream(new MemoryStream(idat.Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // Filter type 0 leaves a row unchanged, so the raw data is 0, 12 bytes, 0, 12 bytes.
        var expected = new byte[] { 0 }.Concat(Pixels.Take(12)).Concat(new byte[] { 0 }).Concat(Pixels.Skip(12)).ToArray();
        Assert.Equal(expected, raw.ToArray());
    }

    [Fact]
    public void Chunks_end_with_iend()
    {
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, Chunks(PngEncoder.Encode(3, 2, Pixels)).Select(c => c.Type));
    }
}
