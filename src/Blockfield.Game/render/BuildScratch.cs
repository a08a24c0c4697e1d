namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine;

/// <summary>
/// The working parts of one build (the light fill with the region's block copy, the mesher with
/// its vertex lists, the section pass's buffers), one set per thread: a build runs start to end
/// on one thread and leaves the lists empty, so the builds of one thread share a set and builds
/// on different threads never meet.
/// </summary>
internal sealed class BuildScratch
{
    [ThreadStatic]
    private static BuildScratch? ofThread;

    [ThreadStatic]
    private static BuildScratch? spare;

    /// <summary>The light fill and the region's block copy.</summary>
    public readonly LightFill light = new();

    /// <summary>The mesher's masks and vertex lists.</summary>
    public readonly ChunkMesher mesher = new();

    public readonly ChunkConnectivity.Scratch connectivity = new();

    /// <summary>
    /// The calling thread's set, made on its first build. A build looks it up once and hands it
    /// down its calls: the thread-local read stays off the per-face and per-cell paths.
    /// </summary>
    public static BuildScratch OfThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ofThread ?? CreateOfThread();
    }

    /// <summary>A second set of the calling thread's, for a build that must leave the thread's last light map as it is.</summary>
    public static BuildScratch SpareOfThread => spare ??= new BuildScratch();

    /// <summary>Empties the mesher's vertex lists (<see cref="ChunkMesher.ClearLists"/>).</summary>
    public void ClearLists() => mesher.ClearLists();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BuildScratch CreateOfThread() => ofThread = new BuildScratch();
}
