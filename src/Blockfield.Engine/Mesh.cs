using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockfield.Engine;

/// <summary>
/// Triangle mesh data with 32-bit indices. The arrays are owned by the mesh; the setters copy
/// from the caller's lists so that the caller can reuse them for the next build.
/// <see cref="Version"/> grows with every change, which tells a renderer or a collider that
/// it must take the mesh again.
/// </summary>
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
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);

    /// <summary>Vertex normals (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, Math.Min(normals.Length, VertexCount));

    /// <summary>Vertex texture coordinates (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, Math.Min(uvs.Length, VertexCount));

    /// <summary>Vertex colours (fewer than the vertices when not all were set).</summary>
    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, Math.Min(colors.Length, VertexCount));

    /// <summary>Triangle indices into the vertices.</summary>
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>
    /// Per triangle, true for one that faces into a cell filled with something opaque that is not
    /// a whole solid (foliage): only a camera inside that cell can see it. Empty when not set.
    /// </summary>
    public ReadOnlySpan<bool> EnclosedTriangles => enclosed.AsSpan(0, enclosedCount);

    /// <summary>Replaces <see cref="EnclosedTriangles"/>: one flag per triangle of the current indices, or none.</summary>
    public void SetEnclosedTriangles(ReadOnlySpan<bool> source)
    {
        if (source.Length != 0 && source.Length != IndexCount / 3)
        {
            throw new ArgumentException($"The mesh has {IndexCount / 3} triangles but {source.Length} flags were given.", nameof(source));
        }

        CopyInto(ref enclosed, source);
        enclosedCount = source.Length;
        Version++;
    }

    /// <summary>Removes all vertices and indices, keeping the storage for the next fill.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        enclosedCount = 0;
        Version++;
    }

    /// <summary>Replaces the vertex positions; the other vertex streams must follow with the same count.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        CopyInto(ref positions, source);
        VertexCount = source.Length;
        Version++;
    }

    /// <summary>Sets the vertex normals.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> source) => SetStream(ref normals, source);

    /// <summary>Sets the vertex texture coordinates.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> source) => SetStream(ref uvs, source);

    /// <summary>Sets the vertex colours.</summary>
    public void SetColors(ReadOnlySpan<Color32> source) => SetStream(ref colors, source);

    /// <summary>Replaces the triangle list; every index must name an existing vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetIndices(ReadOnlySpan<int> source)
    {
        foreach (int index in source)
        {
            if ((uint)index >= (uint)VertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(source), $"Index {index} is outside the {VertexCount} vertices of the mesh.");
            }
        }

        CopyInto(ref indices, source);
        IndexCount = source.Length;
        enclosedCount = 0;
        Version++;
    }

    private void SetStream<T>(ref T[] stream, ReadOnlySpan<T> source)
    {
        if (source.Length != VertexCount)
        {
            throw new ArgumentException($"The mesh has {VertexCount} vertices but the stream has {source.Length}.", nameof(source));
        }

        CopyInto(ref stream, source);
        Version++;
    }

    /// <summary>Empties the mesh and gives its arrays back, for a mesh that waits unused for a while.</summary>
    public void Release()
    {
        positions = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        indices = Array.Empty<int>();
        Clear();
    }

    // Sized to the build at hand with a little room: storage left from a much larger build is
    // given back, so a mesh rebuilt with many shapes does not keep the largest one's arrays.
    private static void CopyInto<T>(ref T[] storage, ReadOnlySpan<T> source)
    {
        if (storage.Length < source.Length || storage.Length > (2 * source.Length) + 256)
        {
            storage = new T[source.Length + (source.Length / 8)];
        }

        source.CopyTo(storage);
    }
}
