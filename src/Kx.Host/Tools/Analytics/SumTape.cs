using System.Buffers;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The single-precision additions of a partial aggregation, in the order they were made: which total (an
/// accumulator's index and field) and the value added. Replaying the tape onto the totals of a larger run makes
/// exactly the additions a single pass would have made, in the same order, so the sums keep every bit. The blocks
/// come from the shared array pool and go back to it on <see cref="Dispose"/>.
/// </summary>
internal sealed class SumTape : IDisposable
{
    private const int BlockSize = 16384;
    private readonly List<Entry[]> blocks = new();
    private int used = BlockSize;

    public int Count { get; private set; }

    /// <summary>Keeps one addition; an addition of zero (either sign) is left out, since it changes no total that started at +0.</summary>
    public void Add(int target, float value)
    {
        if (value == 0)
        {
            return;
        }

        if (used == BlockSize)
        {
            blocks.Add(ArrayPool<Entry>.Shared.Rent(BlockSize));
            used = 0;
        }

        blocks[^1][used++] = new Entry(target, value);
        Count++;
    }

    /// <summary>The blocks the entries fill, in order.</summary>
    public int BlockCount => blocks.Count;

    /// <summary>The entries of one block, in the order they were added.</summary>
    public ReadOnlySpan<Entry> Block(int index) => blocks[index].AsSpan(0, index == blocks.Count - 1 ? used : BlockSize);

    public void Dispose()
    {
        foreach (var block in blocks)
        {
            ArrayPool<Entry>.Shared.Return(block);
        }

        blocks.Clear();
        used = BlockSize;
        Count = 0;
    }

    /// <summary>One addition: the total it went to and the value.</summary>
    public readonly record struct Entry(int Target, float Value);
}
