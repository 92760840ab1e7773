namespace Glyphfray.Tests.Support;

/// <summary>
/// Counts what a piece of work allocates on the current thread, without counting the runtime's own
/// bookkeeping. A garbage collection that pauses this thread while the work runs (a background one,
/// or one that another test's allocations set off) can add the unused rest of the thread's
/// allocation buffer, up to about 8 KB, to the thread's count although nothing was allocated. So a
/// run that a collection paused and that shows bytes is run again; a run that no collection paused
/// is taken as it is, whatever it shows.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Bytes the work allocated on this thread in a run no collection paused (or in one that shows
    /// none); when every run was paused, the smallest count seen. The work must be repeatable.
    /// </summary>
    public static long OnThisThread(Action work, int runs = 20)
    {
        var smallest = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var paused = GC.GetTotalPauseDuration();
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0 || GC.GetTotalPauseDuration() == paused)
            {
                return allocated;
            }

            smallest = Math.Min(smallest, allocated);
        }

        return smallest;
    }

    /// <summary>
    /// Bytes one run of the work allocated on this thread, or null when a collection paused it (its
    /// count may hold the rest of the thread's buffer): for work that cannot be run again as it was,
    /// such as one frame of a world.
    /// </summary>
    public static long? OnceUnpaused(Action work)
    {
        var paused = GC.GetTotalPauseDuration();
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return GC.GetTotalPauseDuration() == paused ? allocated : null;
    }
}
