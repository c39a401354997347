namespace Stackora.Testing;

/// <summary>What the current thread allocates while some work runs, counted exactly.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes the current thread allocates while <paramref name="work"/> runs. The work's own closure is made by the
    /// caller, before the count starts.
    /// </summary>
    public static long During(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // The thread's counter also moves when nothing is allocated: a background collection that starts meanwhile
        // (set off by any other thread's allocations, such as tests running beside this one or clips being made on
        // the thread pool) retires the thread's partly used allocation quantum, and the unused rest of it, up to
        // 8 KB, is counted as allocated. A collection now leaves the thread with no quantum at all, so from here
        // only a real allocation (which takes a fresh quantum) moves the counter, by exactly what it allocated.
        GC.Collect(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
