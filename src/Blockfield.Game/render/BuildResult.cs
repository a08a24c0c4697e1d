namespace Blockfield.Game.Render;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// The vertex streams of one chunk build computed away from the chunk object (on a worker
/// thread), in mesh order, for <see cref="Chunk.Adopt"/> on the main thread.
/// </summary>
public sealed class BuildResult(Int2 position, ChunkData[,] map, SectionConnectivity connectivity, Vector3[] vertices, int[] triangles, Vector3[] normals, Vector2[] uvs, Color32[] colors, bool[] enclosed)
{
    /// <summary>The chunk the build is for.</summary>
    public readonly Int2 position = position;

    /// <summary>The nine chunk data it was built from, [x, z], [1, 1] the chunk itself.</summary>
    public readonly ChunkData[,] map = map;

    /// <summary>Which faces of each section see each other, from the same blocks as the faces.</summary>
    public readonly SectionConnectivity connectivity = connectivity;

    public readonly Vector3[] vertices = vertices;
    public readonly int[] triangles = triangles;
    public readonly Vector3[] normals = normals;
    public readonly Vector2[] uvs = uvs;
    public readonly Color32[] colors = colors;

    /// <summary>Per triangle, whether it faces into foliage (see <see cref="Mesh.EnclosedTriangles"/>).</summary>
    public readonly bool[] enclosed = enclosed;
}
