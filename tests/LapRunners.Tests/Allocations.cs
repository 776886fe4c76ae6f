namespace LapRunners.Tests;

/// <summary>
/// Bytes a steady piece of work allocates on this thread. The thread's counter can jump by up to a
/// few KB when another test's thread sets off a collection (this thread's allocation buffer is
/// retired and counted), so the work is measured again and the smallest figure counts: garbage the
/// work itself makes shows in every attempt, the counter's jump in one.
/// </summary>
public static class Allocations
{
    public static long Steady(Action work, int attempts = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) return 0;
            least = Math.Min(least, bytes);
        }

        return least;
    }

    /// <summary>
    /// Bytes the first run of a piece of work allocates: each attempt sets it up afresh (not measured) and
    /// measures one run. What each new set-up makes on first use shows in every attempt; the process's
    /// one-time costs (a type's first use) only in the first.
    /// </summary>
    public static long First(Func<Action> setUp, int attempts = 4) =>
        Enumerable.Range(0, attempts).Select(_ => setUp()).Select(work => Steady(work, 1)).Min();
}
