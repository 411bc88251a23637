namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Where an accumulator or a win-rate entry was first met: the record file's name, the line in it (from 0) and the
/// position inside the record (the hero's slot in its team, the piece's place in the enemy code). The rows of a
/// report, and the entries of a win-rate cell before they are sorted by rate, come in this order: the order of one
/// pass over the files sorted by name. A merge keeps the earlier place, so partials merged in any order give the
/// same reports. An unset place (no file) comes after every set one.
/// </summary>
public readonly record struct RecordPlace(string? File, int Line, int Slot) : IComparable<RecordPlace>
{
    public bool IsSet => File is not null;

    /// <summary>The same line, another position inside the record.</summary>
    public RecordPlace At(int slot) => this with { Slot = slot };

    public int CompareTo(RecordPlace other)
    {
        if (File is null || other.File is null)
        {
            return (File is null ? 1 : 0) - (other.File is null ? 1 : 0);
        }

        int c = string.CompareOrdinal(File, other.File);
        if (c != 0)
        {
            return c;
        }

        c = Line.CompareTo(other.Line);
        return c != 0 ? c : Slot.CompareTo(other.Slot);
    }

    /// <summary>The earlier of two places.</summary>
    public static RecordPlace Earlier(RecordPlace a, RecordPlace b) => a.CompareTo(b) <= 0 ? a : b;
}
