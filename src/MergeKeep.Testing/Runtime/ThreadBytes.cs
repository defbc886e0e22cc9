namespace MergeKeep.Testing.Runtime;

/// <summary>
/// The bytes the calling thread allocates while it runs a piece of work. The runtime's per-thread
/// count can move across a collection that another thread started (its allocation buffer is
/// handed back and counted anew), so a run during which any collection happened tells nothing and
/// comes back as null; the caller leaves it out.
/// </summary>
public static class ThreadBytes
{
    public static long? Of(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        return GC.CollectionCount(0) == collections ? spent : null;
    }
}
