using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>Chunk-like meshes for the physics benchmarks: one quad per face between a solid and a free cell.</summary>
internal static class PhysicsFixtures
{
    public const int CHUNK = 16;
    public const int HEIGHT = 256;

    /// <summary>Rolling terrain height of world column (x, z), between about 56 and 72.</summary>
    public static int TerrainHeight(int x, int z) =>
        64 + (int)MathF.Round((5f * MathF.Sin(x * 0.21f)) + (4f * MathF.Cos(z * 0.17f)) + (2f * MathF.Sin((x + z) * 0.5f)));

    /// <summary>Solid below the terrain surface.</summary>
    public static bool Terrain(int x, int y, int z) => y >= 0 && y < TerrainHeight(x, z);

    /// <summary>Terrain riddled with winding caves below the surface: a chunk rebuild of about 20,000 quads.</summary>
    public static bool Caves(int x, int y, int z) =>
        Terrain(x, y, z) && y > 4 && (MathF.Sin(x * 2.9f) + MathF.Sin(y * 3.19f) + MathF.Sin(z * 2.61f)) < 0.4f;

    /// <summary>The chunk mesh of chunk (cx, cz) for a solid test on world cells, in chunk-local coordinates.</summary>
    public static Mesh ChunkMesh(int cx, int cz, Func<int, int, int, bool> solid)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        int ox = cx * CHUNK, oz = cz * CHUNK;

        void Face(Vector3 corner, Vector3 u, Vector3 v)
        {
            int first = positions.Count;
            Vector3 normal = Vector3.Cross(u, v);
            positions.AddRange([corner, corner + u, corner + u + v, corner + v]);
            normals.AddRange([normal, normal, normal, normal]);
            indices.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }

        for (int x = 0; x < CHUNK; x++)
        {
            for (int z = 0; z < CHUNK; z++)
            {
                for (int y = 0; y < HEIGHT; y++)
                {
                    int wx = ox + x, wz = oz + z;
                    if (!solid(wx, y, wz))
                    {
                        continue;
                    }

                    if (!solid(wx + 1, y, wz))
                    {
                        Face(new Vector3(x + 1, y, z), Vector3.UnitY, Vector3.UnitZ);
                    }

                    if (!solid(wx - 1, y, wz))
                    {
                        Face(new Vector3(x, y, z), Vector3.UnitZ, Vector3.UnitY);
                    }

                    if (!solid(wx, y + 1, wz))
                    {
                        Face(new Vector3(x, y + 1, z), Vector3.UnitZ, Vector3.UnitX);
                    }

                    if (y > 0 && !solid(wx, y - 1, wz))
                    {
                        Face(new Vector3(x, y, z), Vector3.UnitX, Vector3.UnitZ);
                    }

                    if (!solid(wx, y, wz + 1))
                    {
                        Face(new Vector3(x, y, z + 1), Vector3.UnitX, Vector3.UnitY);
                    }

                    if (!solid(wx, y, wz - 1))
                    {
                        Face(new Vector3(x, y, z), Vector3.UnitY, Vector3.UnitX);
                    }
                }
            }
        }

        var mesh = new Mesh { name = "ChunkMesh", dynamic = true };
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetIndices(indices.ToArray());
        return mesh;
    }

    /// <summary>The 3 x 3 chunks around chunk (0, 0), each with its collider placed at the chunk's origin.</summary>
    public static PhysicsWorld TerrainWorld(Func<int, int, int, bool> solid)
    {
        var world = new PhysicsWorld();
        for (int cx = -1; cx <= 1; cx++)
        {
            for (int cz = -1; cz <= 1; cz++)
            {
                world.Add(new MeshCollider(ChunkMesh(cx, cz, solid)) { Position = new Vector3(cx * CHUNK, 0, cz * CHUNK) });
            }
        }

        return world;
    }
}
