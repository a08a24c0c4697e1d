using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// Triangle mesh data with 32-bit indices. The arrays are owned by the mesh; the setters copy
/// from the caller's lists so that the caller can reuse them for the next build.
/// <see cref="Version"/> grows with every change, which tells a renderer or a collider that
/// it must take the mesh again.
/// </summary>
/// <remarks>
/// The stream arrays are rented from a shared pool and go back to it when the mesh is emptied or
/// released, so meshes rebuilt with many sizes reuse a few arrays instead of leaving holes in the
/// large-object heap. A mesh with a <see cref="Refill"/> gives its streams back once a renderer
/// has copied them (<see cref="StreamsUploaded"/>): the counts, the connectivity and the version
/// stay, and the first reader of a stream afterwards gets it refilled, the same as before.
/// Streams are read and written on one thread at a time (the main thread in a game).
/// </remarks>
public sealed class Mesh
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] indices = Array.Empty<int>();
    private SectionConnectivity? connectivity;
    private bool[] enclosed = Array.Empty<bool>();
    private int enclosedCount;

    // True while the streams of the current version were given back after an upload.
    private bool released;
    private bool refilling;

    // Lengths set of the optional streams; the rented arrays are longer.
    private int normalCount;
    private int uvCount;
    private int colorCount;

    /// <summary>A name for logs and tests.</summary>
    public string name = "";

    /// <summary>A hint that the mesh is rebuilt often, so a backend keeps its buffers for reuse.</summary>
    public bool dynamic;

    /// <summary>
    /// Null for a plain mesh; set, the mesh is a column of sections that the renderer culls one by
    /// one (see <see cref="SectionConnectivity"/>). Set it with the streams of the build it belongs to.
    /// </summary>
    public SectionConnectivity? Connectivity
    {
        get => connectivity;
        set
        {
            connectivity = value;
            Version++;
        }
    }

    /// <summary>Vertices in the mesh.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Indices in the mesh, three per triangle.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Counts the changes made to this mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions.</summary>
    public ReadOnlySpan<Vector3> Positions => Streams().positions.AsSpan(0, VertexCount);

    /// <summary>Vertex normals (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Vector3> Normals => Streams().normals.AsSpan(0, Math.Min(normalCount, VertexCount));

    /// <summary>Vertex texture coordinates (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Vector2> Uvs => Streams().uvs.AsSpan(0, Math.Min(uvCount, VertexCount));

    /// <summary>Vertex colours (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Color32> Colors => Streams().colors.AsSpan(0, Math.Min(colorCount, VertexCount));

    /// <summary>Triangle indices into the vertices.</summary>
    public ReadOnlySpan<int> Indices => Streams().indices.AsSpan(0, IndexCount);

    /// <summary>
    /// Per triangle, true for one that faces into a cell filled with something opaque that is not
    /// a whole solid (foliage): only a camera inside that cell can see it. Empty when not set.
    /// </summary>
    public ReadOnlySpan<bool> EnclosedTriangles => Streams().enclosed.AsSpan(0, enclosedCount);

    /// <summary>
    /// Set by the mesh's owner: fills the mesh again, through the setters, with exactly the streams
    /// of its current version. With it set, <see cref="StreamsUploaded"/> gives the streams back.
    /// </summary>
    public Action<Mesh>? Refill { get; set; }

    /// <summary>False while the streams were given back after an upload (they are refilled when read).</summary>
    public bool HasStreams => !released;

    /// <summary>
    /// Told by a renderer that has copied this version's streams: a mesh with a <see cref="Refill"/>
    /// gives them back to the pool. Nothing changes for readers, and <see cref="Version"/> stays.
    /// </summary>
    public void StreamsUploaded()
    {
        if (Refill == null || released || refilling || VertexCount == 0)
        {
            return;
        }

        ReturnArrays();
        released = true;
    }

    /// <summary>Replaces <see cref="EnclosedTriangles"/>: one flag per triangle of the current indices, or none.</summary>
    public void SetEnclosedTriangles(ReadOnlySpan<bool> source)
    {
        if (source.Length != 0 && source.Length != IndexCount / 3)
        {
            throw new ArgumentException($"The mesh has {IndexCount / 3} triangles but {source.Length} flags were given.", nameof(source));
        }

        Streams();
        CopyInto(ref enclosed, source);
        enclosedCount = source.Length;
        Version++;
    }

    /// <summary>
    /// While set, a renderer keeps the GPU copy of this mesh through frames that do not draw it,
    /// rather than letting it go with the unused ones: for a mesh that gave its streams back and
    /// cannot refill them, which waits to be drawn again. <see cref="Clear"/> ends it.
    /// </summary>
    public bool KeepUploaded { get; set; }

    /// <summary>Removes all vertices and indices; the storage goes back to the pool for the next fill.</summary>
    public void Clear()
    {
        KeepUploaded = false;
        ReturnArrays();
        released = false;
        VertexCount = 0;
        IndexCount = 0;
        enclosedCount = 0;
        Version++;
    }

    /// <summary>Replaces the vertex positions; the other vertex streams must follow with the same count.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        Streams();
        CopyInto(ref positions, source);
        VertexCount = source.Length;
        Version++;
    }

    /// <summary>Sets the vertex normals.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> source) => normalCount = SetStream(ref normals, source);

    /// <summary>Sets the vertex texture coordinates.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> source) => uvCount = SetStream(ref uvs, source);

    /// <summary>Sets the vertex colours.</summary>
    public void SetColors(ReadOnlySpan<Color32> source) => colorCount = SetStream(ref colors, source);

    /// <summary>Replaces the triangle list; every index must name an existing vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetIndices(ReadOnlySpan<int> source)
    {
        Streams();
        // One vectorised pass finds the first index outside 0..VertexCount - 1; with no vertices,
        // every index is (the search takes an empty range for the whole one).
        int outside = VertexCount == 0 ? (source.IsEmpty ? -1 : 0) : source.IndexOfAnyExceptInRange(0, VertexCount - 1);
        if (outside >= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(source), $"Index {source[outside]} is outside the {VertexCount} vertices of the mesh.");
        }

        CopyInto(ref indices, source);
        IndexCount = source.Length;
        enclosedCount = 0;
        Version++;
    }

    private int SetStream<T>(ref T[] stream, ReadOnlySpan<T> source)
    {
        if (source.Length != VertexCount)
        {
            throw new ArgumentException($"The mesh has {VertexCount} vertices but the stream has {source.Length}.", nameof(source));
        }

        Streams();
        CopyInto(ref stream, source);
        Version++;
        return source.Length;
    }

    /// <summary>Empties the mesh and gives its arrays back, for a mesh that waits unused for a while.</summary>
    public void Release() => Clear();

    // The mesh itself, with its streams refilled first when they were given back after an upload.
    private Mesh Streams()
    {
        if (released)
        {
            RefillStreams();
        }

        return this;
    }

    private void RefillStreams()
    {
        Action<Mesh> refill = Refill ?? throw new InvalidOperationException($"Mesh '{name}' gave its streams back and has nothing to refill them.");
        int version = Version;
        int vertexCount = VertexCount;
        int indexCount = IndexCount;
        int flags = enclosedCount;
        SectionConnectivity? sections = connectivity;
        released = false;
        refilling = true;
        try
        {
            VertexCount = 0;
            IndexCount = 0;
            enclosedCount = 0;
            refill(this);
        }
        finally
        {
            refilling = false;
        }

        if (VertexCount != vertexCount || IndexCount != indexCount || enclosedCount != flags)
        {
            // The owner's source changed since this version was made: what was drawn cannot be had
            // back. Keep what the refill made, as a new version, so renderers take it again.
            return;
        }

        // The same streams as before: nothing that was taken from this version is out of date.
        connectivity = sections;
        Version = version;
    }

    private void ReturnArrays()
    {
        PooledArray.GiveBack(ref positions);
        PooledArray.GiveBack(ref normals);
        PooledArray.GiveBack(ref uvs);
        PooledArray.GiveBack(ref colors);
        PooledArray.GiveBack(ref indices);
        PooledArray.GiveBack(ref enclosed);
        normalCount = 0;
        uvCount = 0;
        colorCount = 0;
    }

    // Rented in the pool's size classes: storage left from a much larger build goes back, so a
    // mesh rebuilt with many shapes does not keep the largest one's arrays.
    private static void CopyInto<T>(ref T[] storage, ReadOnlySpan<T> source)
    {
        if (storage.Length < source.Length || storage.Length > (2 * source.Length) + 256)
        {
            PooledArray.Replace(ref storage, source.Length);
        }

        source.CopyTo(storage);
    }
}
