/*
 * Identifies the format by its leading magic bytes, then reads the size from fixed offsets (PNG,
 * BMP) or by walking JPEG segments; data that matches nothing, or ends too early, throws.
 */
using System.Buffers.Binary;

namespace Kx.Engine.Rendering;

/// <summary>Reads the pixel size from the header of a PNG, BMP or JPEG file without decoding it.</summary>
internal static class ImageHeader
{
    public static (int Width, int Height) ReadSize(byte[] data, string name)
    {
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            // Signature (8), chunk length (4) and type (4) put the big-endian width at byte 16.
            return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
        }

        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            // A BMP height is negative when rows are stored top-down, hence the absolute value.
            return (BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(18)),
                Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(22))));
        }

        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                byte m = data[i + 1];
                int len = (data[i + 2] << 8) | data[i + 3];
                // Frame headers carry the size, height first; C4, C8 and CC lie in the range but
                // are not frame headers.
                if (m is >= 0xC0 and <= 0xCF && m is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    return ((data[i + 7] << 8) | data[i + 8], (data[i + 5] << 8) | data[i + 6]);
                }

                // The length counts its own two bytes but not the marker's two.
                i += 2 + len;
            }
        }
        throw new InvalidDataException($"'{name}' is not a PNG, BMP or JPEG image.");
    }
}
