using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;

namespace Blockfield.Bench;

/// <summary>
/// One chunk build on generated terrain (seed 1234), whole and in its two halves: the light
/// map of the 3 x 3 region and the mesh of the middle column. The fixture loads the columns
/// through the chunk data manager as the game does, so it also checks that the build runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ChunkBuildBenchmarks
{
    private BenchWorld data = null!;
    private ChunkDataManager manager = null!;
    private TextureMapper textureMapper = null!;
    private Chunk chunk = null!;

    [Params(0, 7)]
    public int ChunkX { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateWorld("bf-bench-build-", "bench", 1234);

        manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        var position = new Int2(ChunkX, -3);
        manager.Load(position);
        manager.Update();
        if (!manager.Load(position))
        {
            throw new InvalidOperationException("The 3 x 3 block did not become ready.");
        }

        textureMapper = new TextureMapper();
        chunk = new Chunk();
        chunk.Initialize(position);
        chunk.Build(manager, textureMapper);
        if (chunk.FaceCount == 0)
        {
            throw new InvalidOperationException("Generated terrain gave an empty mesh.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => data.Delete();

    [Benchmark]
    public int Build()
    {
        chunk.Build(manager, textureMapper);
        return chunk.FaceCount;
    }

    [Benchmark]
    public byte LightMap()
    {
        Chunk.ComputeLightMap(chunk.chunkMap);
        return Chunk.LightMap[Chunk.MapIndex(24, 100, 24)];
    }

    [Benchmark]
    public int Mesh()
    {
        chunk.RebuildMeshFromLastLight(textureMapper);
        return chunk.FaceCount;
    }
}
