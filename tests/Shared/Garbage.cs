namespace Inkmire.Tests;

/// <summary>
/// The garbage a piece of work makes on the calling thread: the least it allocates over a few rounds of
/// it. The runtime's own process-wide tables (the cast cache, for one) grow on whichever thread first
/// misses them, and other tests running beside this one fill them, so a single round may count a
/// one-off allocation that is not the work's. Garbage the work makes itself shows in every round.
/// </summary>
internal static class Garbage
{
    public static long Least(Action round, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
