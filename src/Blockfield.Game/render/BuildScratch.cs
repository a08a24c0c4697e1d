namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine;

/// <summary>
/// The working buffers of one build (light map, the region's block copy, the fill's level
/// queues, the mesher's masks and vertex lists), one set per thread: a build runs start to end
/// on one thread and leaves the lists empty, so the builds of one thread share a set and builds
/// on different threads never meet.
/// </summary>
internal sealed class BuildScratch
{
    [ThreadStatic]
    private static BuildScratch? ofThread;

    [ThreadStatic]
    private static BuildScratch? spare;

    public readonly byte[] lightMap = new byte[Chunk.MAP_CELLS];
    public readonly byte[] regionBlocks = new byte[Chunk.MAP_CELLS];
    public readonly byte[] firstLitY = new byte[Chunk.MAP_WIDTH * Chunk.MAP_WIDTH];
    public readonly byte[] columnHeights = new byte[Chunk.MAP_WIDTH * Chunk.MAP_WIDTH];

    /// <summary>
    /// The light map's rows from this one up hold the open sky of the last fill (full light up to
    /// 254, the top row lit on the ring only), the same in every fill whose sky starts lower, so a
    /// fill writes only the rows below; <see cref="Chunk.MAP_HEIGHT"/> while nothing is known.
    /// </summary>
    public int skyRowsFrom = Chunk.MAP_HEIGHT;

    /// <summary>The highest row of the last fill's middle chunk that holds a block (-1 for none); the mesh and the section pass stop there.</summary>
    public int middleTop = Chunk.MAP_HEIGHT - 1;

    // Cells waiting to pass on their light, one list per light level.
    public readonly int[][] levelQueues = CreateLevelQueues();
    public readonly int[] levelCounts = new int[256];

    public readonly ushort[] exposedByZ = new ushort[Chunk.MAP_HEIGHT * 16];
    public readonly ushort[] exposedByX = new ushort[16 * Chunk.MAP_HEIGHT];

    public readonly ScratchList<Vector3> vertices = new(16384);
    public readonly ScratchList<int> triangles = new(24576);
    public readonly ScratchList<Vector3> normals = new(16384);
    public readonly ScratchList<Vector2> uvs = new(16384);
    public readonly ScratchList<Color32> colors = new(16384);
    public readonly ScratchList<bool> enclosed = new(8192);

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

    /// <summary>
    /// Empties the vertex lists. A build that failed part-way (a block without a texture) leaves
    /// faces behind, and the lists are shared by the thread's builds, so every build starts here.
    /// </summary>
    public void ClearLists()
    {
        vertices.Clear();
        triangles.Clear();
        uvs.Clear();
        normals.Clear();
        colors.Clear();
        enclosed.Clear();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BuildScratch CreateOfThread() => ofThread = new BuildScratch();

    private static int[][] CreateLevelQueues()
    {
        var queues = new int[256][];
        for (int level = 0; level < queues.Length; level++)
        {
            queues[level] = level <= 15 ? new int[8192] : Array.Empty<int>();
        }

        return queues;
    }
}
