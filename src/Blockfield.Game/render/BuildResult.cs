namespace Blockfield.Game.Render;

using System.Collections.Concurrent;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// The vertex streams of one chunk build computed away from the chunk object (on a worker
/// thread), in mesh order, for <see cref="Chunk.Adopt"/> on the main thread. Results are pooled,
/// and their arrays are rented from the shared array pool and given back with the result, so a
/// result waiting in the pool keeps no large array and none is made and dropped with every build.
/// </summary>
public sealed class BuildResult
{
    /// <summary>Results kept for reuse at most; enough for the builds that can be ahead at once.</summary>
    private const int POOL_LIMIT = 24;

    private static readonly ConcurrentBag<BuildResult> pool = new();

    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color32[] colors = [];
    private bool[] enclosed = [];
    private int vertexCount;
    private int indexCount;

    private BuildResult()
    {
    }

    /// <summary>The chunk the build is for.</summary>
    public Int2 position { get; private set; }

    /// <summary>The nine chunk data it was built from, [x, z], [1, 1] the chunk itself.</summary>
    public ChunkData[,] map { get; private set; } = new ChunkData[3, 3];

    /// <summary>The atlas table the faces were textured with.</summary>
    public TextureMapper textureMapper { get; private set; } = null!;

    /// <summary>
    /// Which faces of each section see each other, from the same blocks as the faces. Computed into
    /// by the build and copied by the chunk that adopts it: it stays with the result in the pool.
    /// </summary>
    public SectionConnectivity connectivity { get; } = ChunkConnectivity.Create();

    /// <summary>
    /// The collider shape of the streams, prepared with them on the worker; the chunk's collider
    /// takes it on adoption and leaves its old storage here. It stays with the result in the pool:
    /// the next build reuses its arrays rather than making a collider's worth with every build.
    /// </summary>
    public MeshCollider shape { get; } = new();

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, indexCount);

    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, vertexCount);

    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, vertexCount);

    /// <summary>Per triangle, whether it faces into foliage (see <see cref="Mesh.EnclosedTriangles"/>).</summary>
    public ReadOnlySpan<bool> Enclosed => enclosed.AsSpan(0, indexCount / 3);

    /// <summary>A result from the pool (or a new one) holding copies of the given streams; its <see cref="connectivity"/> is the caller's to fill.</summary>
    internal static BuildResult Create(
        Int2 position, ChunkData[,] map,
        ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<bool> enclosed, TextureMapper textureMapper)
    {
        BuildResult result = pool.TryTake(out BuildResult? reused) ? reused : new BuildResult();
        result.position = position;
        result.textureMapper = textureMapper;
        Array.Copy(map, result.map, map.Length);
        result.vertexCount = vertices.Length;
        result.indexCount = triangles.Length;
        Fill(ref result.vertices, vertices);
        Fill(ref result.triangles, triangles);
        Fill(ref result.normals, normals);
        Fill(ref result.uvs, uvs);
        Fill(ref result.colors, colors);
        Fill(ref result.enclosed, enclosed);
        return result;
    }

    /// <summary>Gives the result back for reuse once it is shown or dropped; it must not be read afterwards.</summary>
    public void Return()
    {
        Array.Clear(map);
        textureMapper = null!;
        PooledArray.GiveBack(ref vertices);
        PooledArray.GiveBack(ref triangles);
        PooledArray.GiveBack(ref normals);
        PooledArray.GiveBack(ref uvs);
        PooledArray.GiveBack(ref colors);
        PooledArray.GiveBack(ref enclosed);
        vertexCount = 0;
        indexCount = 0;
        if (pool.Count < POOL_LIMIT)
        {
            pool.Add(this);
        }
    }

    private static void Fill<T>(ref T[] storage, ReadOnlySpan<T> source)
    {
        PooledArray.Replace(ref storage, source.Length);
        source.CopyTo(storage);
    }
}
