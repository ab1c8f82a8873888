namespace SixTrials.Engine.Tests;

/// <summary>
/// Bytes a steady-state window allocates on this thread, as the least of a few windows: a
/// one-off runtime allocation (tiered compilation, a first call on a busy machine) must not
/// decide a test, while an allocation every window still shows in each of them.
/// </summary>
public static class AllocationProbe
{
    public static long Least(Action window, int windows = 4)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
