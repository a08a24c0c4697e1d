using System.Runtime;

namespace Blockfield.Engine.Runtime;

/// <summary>Requests to the runtime's memory manager.</summary>
public static class Memory
{
    /// <summary>A full, blocking, compacting collection (large objects included), to release what start-up left behind.</summary>
    public static void ReclaimAll()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// Starts a full collection that runs beside the program (a background collection where the
    /// runtime has one) and returns at once: what is no longer used is released without stopping
    /// the program for the whole collection.
    /// </summary>
    public static void ReclaimInBackground()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }
}
