using System.IO.Compression;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>Records packed for the network come back byte for byte; a damaged or oversized reply is refused.</summary>
public class RecordPackingTests
{
    [Fact]
    public void Packed_records_unpack_to_the_same_bytes()
    {
        var records = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"isWin\":true,\"seed\":12345}\n", 5000)));
        var packed = RecordPacking.Pack(records);

        Assert.True(packed.Length < records.Length / 5);
        Assert.Equal(records, RecordPacking.Unpack(packed));
        Assert.Empty(RecordPacking.Unpack(RecordPacking.Pack([])));
    }

    [Fact]
    public void A_damaged_reply_or_one_that_unpacks_past_the_bound_is_refused()
    {
        var damaged = RecordPacking.Pack(new byte[1000]);
        damaged[damaged.Length / 2] ^= 0xFF;
        Assert.ThrowsAny<InvalidDataException>(() => RecordPacking.Unpack(damaged));

        // A small reply of zeros that would unpack to more than the bound.
        using var bomb = new MemoryStream();
        using (var zlib = new ZLibStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < RecordPacking.MaxUnpackedBytes / zeros.Length + 1; i++)
            {
                zlib.Write(zeros);
            }
        }

        Assert.True(bomb.Length < 4 << 20);
        var error = Assert.Throws<InvalidDataException>(() => RecordPacking.Unpack(bomb.ToArray()));
        Assert.Contains("more than", error.Message);
    }
}
