/*
 * Compares uploading a mesh into existing GPU buffers with creating buffers for it. Setup opens a
 * hidden window, whose renderer makes the GPU meshes, and builds two meshes with equal counts but
 * different contents. The baseline keeps one GPU mesh and alternates the two sources, while the
 * other benchmark creates, fills and disposes its own on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Bench.Render;

/// <summary>
/// Uploading one rebuilt chunk mesh of 20,000 faces (80,000 vertices, so two 16-bit parts).
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshUploadBenchmarks
{
    private const int Quads = 20_000;

    private RaylibWindow? window;
    private Mesh first = null!;
    private Mesh second = null!;
    private GpuMesh reused = null!;
    /// <summary>
    /// Setup syncs second last and this starts false, so the first measured call uploads first, and
    /// each later call uploads the mesh that the previous one did not.
    /// </summary>
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        window = RaylibWindow.Open(hidden: true);
        first = ChunkLikeMesh(1);
        second = ChunkLikeMesh(2);
        reused = window.Renderer.CreateMesh();
        // Syncing both meshes here moves the creation of the buffers out of the measured calls.
        reused.Sync(first);
        reused.Sync(second);
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    /// <summary>A chunk rebuilt after a block change: same buffers, new contents.</summary>
    [Benchmark(Baseline = true)]
    public int RebuiltChunkIntoItsBuffers()
    {
        flip = !flip;
        reused.Sync(flip ? first : second);
        return reused.PartCount;
    }

    /// <summary>A chunk shown for the first time: buffers created, filled and later freed.</summary>
    [Benchmark]
    public int NewChunkIntoFreshBuffers()
    {
        using GpuMesh mesh = window!.Renderer.CreateMesh();
        mesh.Sync(first);
        return mesh.PartCount;
    }

    // Faces scattered through a 16 x 256 x 16 column, wound and lit like chunk faces.
    private static Mesh ChunkLikeMesh(int seed)
    {
        var random = new Random(seed);
        var positions = new Vector3[Quads * 4];
        var normals = new Vector3[Quads * 4];
        var uvs = new Vector2[Quads * 4];
        var colors = new Color32[Quads * 4];
        // Indices are int because 80,000 vertices go past the 65,536 that 16 bits can address.
        var indices = new int[Quads * 6];
        for (int q = 0; q < Quads; q++)
        {
            var p = new Vector3(random.Next(16), random.Next(256), random.Next(16));
            int v = q * 4;
            // Corners run bottom left, top left, top right, bottom right. The texture's second
            // coordinate grows downwards: tile (2, 3) gives (2, 4) at the bottom left and (2, 3)
            // above it.
            positions[v] = p;
            positions[v + 1] = p + Vector3.UnitY;
            positions[v + 2] = p + new Vector3(1f, 1f, 0f);
            positions[v + 3] = p + Vector3.UnitX;
            var tile = new Vector2(random.Next(4), random.Next(5));
            uvs[v] = tile + Vector2.UnitY;
            uvs[v + 1] = tile;
            uvs[v + 2] = tile + Vector2.UnitX;
            uvs[v + 3] = tile + Vector2.One;
            for (int k = 0; k < 4; k++)
            {
                normals[v + k] = -Vector3.UnitZ;
                colors[v + k] = new Color32(255, 255, 255, (byte)random.Next(16));
            }

            // Two triangles share the diagonal from v to v + 2: face 1 writes 4, 5, 6 and 6, 7, 4
            // from index 6 on. This winding agrees with the normal along negative Z, so corner
            // order and indices must change together.
            int i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }

        var mesh = new Mesh { name = "ChunkMesh", dynamic = true };
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUvs(uvs);
        mesh.SetColors(colors);
        mesh.SetIndices(indices);
        return mesh;
    }
}
