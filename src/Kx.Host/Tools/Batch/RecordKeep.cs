using System.Globalization;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// Which shards of a run keep their record files: all (the default), none, or a sample of <see cref="Sample"/> files
/// spread evenly over the run (shard k of S is kept when k × N mod S &lt; N: exactly N of them, one every S / N).
/// A run that keeps fewer than all needs its records aggregated as it plays, or it would make nothing.
/// </summary>
public readonly record struct RecordKeep(long Sample)
{
    public static RecordKeep All => new(-1);
    public static RecordKeep None => new(0);

    public bool KeepsAll => Sample < 0;

    /// <summary>Whether shard <paramref name="shard"/> of <paramref name="shards"/> writes its record file.</summary>
    public bool Keeps(long shard, long shards) => Sample < 0 || Sample >= shards || (Sample > 0 && shard * Sample % shards < Sample);

    /// <summary>"all", "none" or a whole number of files (0 is none).</summary>
    public static RecordKeep Parse(string text) => text switch
    {
        "all" => All,
        "none" => None,
        _ when long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) => new RecordKeep(n),
        _ => throw new ArgumentException($"--records expects all, none or a number of record files, got '{text}'"),
    };

    public override string ToString() => Sample < 0 ? "all" : Sample == 0 ? "none" : Sample.ToString(CultureInfo.InvariantCulture);
}
