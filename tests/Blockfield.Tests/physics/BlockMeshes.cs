using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Physics;

/// <summary>Hand-made meshes built the way chunk meshes are: one quad of two triangles per visible block face.</summary>
internal sealed class BlockMeshes
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> indices = new();

    /// <summary>A quad with corners c, c+u, c+u+v, c+v; its face looks along u × v.</summary>
    public BlockMeshes Quad(Vector3 corner, Vector3 u, Vector3 v)
    {
        int first = positions.Count;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(u, v));
        positions.AddRange([corner, corner + u, corner + u + v, corner + v]);
        normals.AddRange([normal, normal, normal, normal]);
        indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        return this;
    }

    public BlockMeshes Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int first = positions.Count;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        positions.AddRange([a, b, c]);
        normals.AddRange([normal, normal, normal]);
        indices.AddRange([first, first + 1, first + 2]);
        return this;
    }

    /// <summary>Top faces of the cells x0..x1-1, z0..z1-1 at height y: a floor with no thickness.</summary>
    public BlockMeshes Floor(int x0, int z0, int x1, int z1, float y)
    {
        for (int x = x0; x < x1; x++)
        {
            for (int z = z0; z < z1; z++)
            {
                Quad(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitX);
            }
        }

        return this;
    }

    /// <summary>Faces at x = <paramref name="x"/> looking towards −x, over y0..y1 and z0..z1: a wall with no thickness.</summary>
    public BlockMeshes WallFacingNegativeX(float x, int y0, int y1, int z0, int z1)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int z = z0; z < z1; z++)
            {
                Quad(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitY);
            }
        }

        return this;
    }

    /// <summary>The six faces of block (x, y, z).</summary>
    public BlockMeshes Cube(int x, int y, int z) => Cells((cx, cy, cz) => cx == x && cy == y && cz == z, x, y, z, x + 1, y + 1, z + 1);

    /// <summary>
    /// Every face between a solid cell and a free one, within the given cell range, as a chunk
    /// mesh would have them.
    /// </summary>
    public BlockMeshes Cells(Func<int, int, int, bool> solid, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x < x1; x++)
        {
            for (int y = y0; y < y1; y++)
            {
                for (int z = z0; z < z1; z++)
                {
                    if (!solid(x, y, z))
                    {
                        continue;
                    }

                    if (!solid(x + 1, y, z))
                    {
                        Quad(new Vector3(x + 1, y, z), Vector3.UnitY, Vector3.UnitZ);
                    }

                    if (!solid(x - 1, y, z))
                    {
                        Quad(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitY);
                    }

                    if (!solid(x, y + 1, z))
                    {
                        Quad(new Vector3(x, y + 1, z), Vector3.UnitZ, Vector3.UnitX);
                    }

                    if (!solid(x, y - 1, z))
                    {
                        Quad(new Vector3(x, y, z), Vector3.UnitX, Vector3.UnitZ);
                    }

                    if (!solid(x, y, z + 1))
                    {
                        Quad(new Vector3(x, y, z + 1), Vector3.UnitX, Vector3.UnitY);
                    }

                    if (!solid(x, y, z - 1))
                    {
                        Quad(new Vector3(x, y, z), Vector3.UnitY, Vector3.UnitX);
                    }
                }
            }
        }

        return this;
    }

    public Mesh Build()
    {
        var mesh = new Mesh();
        Fill(mesh);
        return mesh;
    }

    /// <summary>Replaces the content of an existing mesh, as a chunk rebuild does.</summary>
    public void Fill(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetIndices(indices.ToArray());
    }

    /// <summary>A collider on the mesh, keeping faces as rectangles or, when asked, as plain triangles.</summary>
    public MeshCollider Collider(bool rectangles = true, Vector3 position = default)
    {
        var collider = new MeshCollider { Position = position };
        collider.useRectangles = rectangles;
        collider.TakeShape(Build());
        return collider;
    }
}
