namespace OrbitWard.Engine.Tests;

/// <summary>What the calling thread allocates while a piece of work runs.</summary>
public static class ThreadAllocation
{
    /// <summary>
    /// Bytes the calling thread allocates during <paramref name="work"/>. A gen-0 collection first empties the thread's
    /// allocation context: the runtime counts the unused rest of that context (up to its 8 KB) as this thread's when
    /// other threads' collections retire it, so beside parallel tests a thread that allocates nothing could read
    /// thousands of bytes. With the context empty, such a retirement adds nothing, and one real allocation (which
    /// takes a new context) still counts.
    /// </summary>
    public static long During(Action work)
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
