using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;

namespace Blockfield.Bench;

/// <summary>
/// The two costs of occlusion culling: the flood fill that gives one generated column (seed 1234)
/// its sections' connectivity, done with every build, and one frame's walk over a render distance
/// of 16 (33 x 33 columns, each a copy of that column's mesh) from a camera just above the ground
/// looking at the horizon, with the frustum culling and ordering that come with it, and with or
/// without the depth picture of the columns' solid tops that follows the walk.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SectionCullingBenchmarks
{
    private const int RADIUS = 16;

    private BenchWorld data = null!;
    private byte[] blocks = null!;
    private readonly ChunkConnectivity.Scratch scratch = new();
    private readonly SectionConnectivity connectivity = ChunkConnectivity.Create();
    private readonly SectionCuller culler = new();
    private Mesh mesh = null!;
    private readonly MeshSections layout = new();
    private Vector3 camera;
    private Matrix4x4 viewProjection;

    [Params(0, 7)]
    public int ChunkX { get; set; }

    [Params(false, true)]
    public bool Solid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateWorld("bf-bench-culling-", "bench", 1234);
        var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        var position = new Int2(ChunkX, -3);
        manager.Load(position);
        manager.Update();
        if (!manager.Load(position))
        {
            throw new InvalidOperationException("The 3 x 3 block did not become ready.");
        }

        var chunk = new Chunk();
        chunk.Initialize(position);
        chunk.Build(manager, new TextureMapper());
        blocks = manager.data[position].blocks;
        mesh = chunk.mesh;
        layout.Build(mesh);

        int ground = 0;
        for (int y = 255; y > 0 && ground == 0; y--)
        {
            if (blocks[Blockfield.Game.World.ChunkData.Index(8, y, 8)] != Blockfield.Game.World.BlockTypes.AIR)
            {
                ground = y;
            }
        }

        camera = new Vector3(8.5f, ground + 2.5f, 8.5f);
        viewProjection = ViewMatrices.Look(camera, Vector3.UnitZ, Vector3.UnitY)
            * ViewMatrices.Perspective(60f, 16f / 9f, 0.1f, 1000f);
        if (Walk() == 0)
        {
            throw new InvalidOperationException("The walk drew nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => data.Delete();

    [Benchmark]
    public byte Connectivity()
    {
        ChunkConnectivity.Compute(blocks, scratch, connectivity);
        return connectivity.Reach(4, SectionConnectivity.PositiveY);
    }

    [Benchmark]
    public int Walk()
    {
        culler.SolidOcclusion = Solid;
        culler.Begin(camera, viewProjection);
        for (int x = -RADIUS; x <= RADIUS; x++)
        {
            for (int z = -RADIUS; z <= RADIUS; z++)
            {
                culler.Add(mesh, layout, new Vector3(16 * x, 0, 16 * z), layout.BoundsMin(0), layout.BoundsMax(15));
            }
        }

        culler.Run();
        return culler.Statistics.SectionsDrawn;
    }
}
