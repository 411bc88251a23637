using System.IO.Compression;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// How a shard's records travel when they cross a network: zlib at its fastest level. The sample's records (JSON,
/// 11–16 KB a battle) shrink about 5.5 times, for ~19 µs a battle on the silo (2 % of a battle) and ~13 µs on the
/// client; a client taking the records of several machines over one link would otherwise be held to what it carries.
/// </summary>
public static class RecordPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return [];
        }

        using var packed = new MemoryStream(bytes.Length / 4 + 64);
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(bytes);
        }

        return packed.ToArray();
    }

    /// <summary>Bytes one reply may unpack to, at most: a shard's records are a few MB; a peer cannot make the client
    /// fill its memory with a small reply.</summary>
    public const int MaxUnpackedBytes = 512 << 20;

    /// <summary>
    /// The bytes <see cref="Pack"/> packed; a damaged stream, or one that unpacks to more than
    /// <see cref="MaxUnpackedBytes"/>, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Unpack(byte[] packed)
    {
        if (packed.Length == 0)
        {
            return [];
        }

        using var zlib = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var bytes = new MemoryStream((int)Math.Min(MaxUnpackedBytes, packed.Length * 6L));
        var block = new byte[81920];
        int read;
        while ((read = zlib.Read(block)) > 0)
        {
            if (bytes.Length + read > MaxUnpackedBytes)
            {
                throw new InvalidDataException("a packed reply unpacks to more than " + MaxUnpackedBytes + " bytes");
            }

            bytes.Write(block, 0, read);
        }

        return bytes.ToArray();
    }
}
