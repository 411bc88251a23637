namespace Kx.Testing;

/// <summary>
/// Bytes a piece of work allocates on the calling thread. The fewest of a few tries: with tests running side by side
/// the runtime itself sometimes allocates on a test's thread (a few hundred bytes to a few KB, seen once in many
/// runs), while an allocation of the work shows in every try.
/// </summary>
public static class Allocations
{
    public static long Of(Action work, int tries = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < tries && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
