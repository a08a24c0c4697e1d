using System.Numerics;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// Reused buffers for cutting an engine mesh into parts that 16-bit indices can address.
/// One instance serves every upload (all GPU work is on the main thread), so an upload
/// allocates only when a mesh is larger than any before it.
/// </summary>
internal sealed class MeshStaging
{
    /// <summary>raylib's index buffers hold unsigned 16-bit indices: 0 to 65,535.</summary>
    public const int MaxPartVertices = 65536;

    public readonly Vector3[] positions = new Vector3[MaxPartVertices];
    public readonly Vector2[] uvs = new Vector2[MaxPartVertices];
    public readonly Vector3[] normals = new Vector3[MaxPartVertices];
    public readonly Color32[] colors = new Color32[MaxPartVertices];
    public ushort[] indices = new ushort[MaxPartVertices * 3 / 2];

    /// <summary>The compact vertices of a part (three whole numbers a vertex, see <see cref="GpuMesh"/>), filled by <see cref="PackPart"/>.</summary>
    public readonly float[] packed = new float[MaxPartVertices * 3];

    // Source vertex -> part vertex; a slot is valid only while its stamp equals the current part's.
    private int[] remap = Array.Empty<int>();
    private int[] remapStamp = Array.Empty<int>();
    private int stamp;

    public int vertexCount;
    public int indexCount;

    public void BeginMesh(int sourceVertexCount)
    {
        if (remap.Length < sourceVertexCount)
        {
            int size = Math.Max(sourceVertexCount, remap.Length * 2);
            remap = new int[size];
            remapStamp = new int[size];
            stamp = 0;
        }
    }

    public void BeginPart()
    {
        vertexCount = 0;
        indexCount = 0;
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(remapStamp);
            stamp = 1;
        }
    }

    /// <summary>How many of the triangle's vertices the current part does not hold yet.</summary>
    public int MissingVertices(int a, int b, int c)
    {
        int missing = remapStamp[a] == stamp ? 0 : 1;
        if (b != a && remapStamp[b] != stamp)
        {
            missing++;
        }

        if (c != a && c != b && remapStamp[c] != stamp)
        {
            missing++;
        }

        return missing;
    }

    /// <summary>The part index of a source vertex, copying the vertex into the part on first use.</summary>
    public ushort Map(int source, ReadOnlySpan<Vector3> srcPositions, ReadOnlySpan<Vector2> srcUvs, ReadOnlySpan<Vector3> srcNormals, ReadOnlySpan<Color32> srcColors)
    {
        if (remapStamp[source] == stamp)
        {
            return (ushort)remap[source];
        }

        int local = vertexCount++;
        remapStamp[source] = stamp;
        remap[source] = local;
        positions[local] = srcPositions[source];
        uvs[local] = source < srcUvs.Length ? srcUvs[source] : Vector2.Zero;
        normals[local] = source < srcNormals.Length ? srcNormals[source] : Vector3.UnitY;
        colors[local] = source < srcColors.Length ? srcColors[source] : new Color32(255, 255, 255, 255);
        return (ushort)local;
    }

    /// <summary>
    /// True when every vertex of <paramref name="positions"/> and <paramref name="uvs"/> (as many as
    /// <paramref name="positions"/>, or none) can travel in the compact form: whole-number corners within
    /// 0..31 across and 0..511 up, and whole-number tile coordinates within 0..15.
    /// </summary>
    public static bool CanPack(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs)
    {
        if (uvs.Length < positions.Length)
        {
            return false;
        }

        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = positions[i];
            Vector2 t = uvs[i];
            if (!IsWhole(p.X, 31) || !IsWhole(p.Y, 511) || !IsWhole(p.Z, 31) || !IsWhole(t.X, 15) || !IsWhole(t.Y, 15))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsWhole(float value, int max) => value >= 0f && value <= max && value == MathF.Floor(value);

    /// <summary>
    /// Writes the staged part's vertices in the compact form: per vertex the whole numbers
    /// x | z &lt;&lt; 5 | y &lt;&lt; 10, u | v &lt;&lt; 4 | alpha &lt;&lt; 8 and r | g &lt;&lt; 8 | b &lt;&lt; 16, each below
    /// 2^24 and so held exactly by a float. Only for parts whose mesh passed <see cref="CanPack"/>.
    /// </summary>
    public void PackPart()
    {
        float[] target = packed;
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 p = positions[i];
            Vector2 t = uvs[i];
            Color32 c = colors[i];
            target[3 * i] = (int)p.X | ((int)p.Z << 5) | ((int)p.Y << 10);
            target[(3 * i) + 1] = (int)t.X | ((int)t.Y << 4) | (c.a << 8);
            target[(3 * i) + 2] = c.r | (c.g << 8) | (c.b << 16);
        }
    }

    /// <summary>
    /// Appends the four corners of a merged face (<see cref="FaceMerger"/>) in the compact form of
    /// the merged block shader: per vertex x | z &lt;&lt; 5 | y &lt;&lt; 10 | repeat u &lt;&lt; 19,
    /// tile u | tile v &lt;&lt; 4 | alpha &lt;&lt; 8 | repeat v &lt;&lt; 16 and r | g &lt;&lt; 8 | b &lt;&lt; 16,
    /// each below 2^24. The corners and tiles of a mesh that passed <see cref="CanPack"/> fit, and a
    /// merged face repeats its tile at most <see cref="FaceMerger.MaxSpan"/> times.
    /// </summary>
    public void AddMergedFace(ReadOnlySpan<MergedVertex> corners)
    {
        float[] target = packed;
        foreach (MergedVertex v in corners)
        {
            int i = 3 * vertexCount++;
            Vector3 p = v.Position;
            Color32 c = v.Color;
            target[i] = (int)p.X | ((int)p.Z << 5) | ((int)p.Y << 10) | (v.Repeat.x << 19);
            target[i + 1] = v.Tile.x | (v.Tile.y << 4) | (c.a << 8) | (v.Repeat.y << 16);
            target[i + 2] = c.r | (c.g << 8) | (c.b << 16);
        }
    }

    public Range[] ranges = new Range[4];
    public int rangeCount;

    public void ClearRanges() => rangeCount = 0;

    public void AddRange(int start, int end, int lo, int hi)
    {
        if (rangeCount == ranges.Length)
        {
            Array.Resize(ref ranges, ranges.Length * 2);
        }

        ranges[rangeCount++] = new Range(start, end, lo, hi);
    }

    public void EnsureIndices(int count)
    {
        if (indices.Length < count)
        {
            indices = new ushort[Math.Max(count, indices.Length * 2)];
        }
    }

    public void AddIndex(ushort index)
    {
        if (indexCount == indices.Length)
        {
            Array.Resize(ref indices, indices.Length * 2);
        }

        indices[indexCount++] = index;
    }

    /// <summary>Triangles [start, end) of the index list, using vertices lo..hi.</summary>
    public readonly record struct Range(int start, int end, int lo, int hi);
}
