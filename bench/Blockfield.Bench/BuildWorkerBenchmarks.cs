using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;

namespace Blockfield.Bench;

/// <summary>
/// The build of one generated column (seed 1234) with and without the build workers: the whole
/// build on the main thread as without workers (light, mesh, connectivity, streams, collider
/// shape); the main thread's part with them, split into the capture of the inputs, the copy of a
/// finished result's streams into the mesh and the hand-over of the collider shape the worker
/// prepared (against computing that shape here, as before); the worker's part; and one build's
/// round trip through a build worker thread (capture, hand-over, computation, take, adoption),
/// which is the latency a build ahead needs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BuildWorkerBenchmarks
{
    private BenchWorld data = null!;
    private ChunkDataManager manager = null!;
    private TextureMapper textureMapper = null!;
    private Chunk chunk = null!;
    private MeshCollider collider = null!;
    private BuildInput input = null!;
    private BuildResult result = null!;
    private BuildWorkers workers = null!;
    private Int2 position;

    [Params(0, 7)]
    public int ChunkX { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateWorld("bf-bench-workers-", "bench", 1234);
        manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        position = new Int2(ChunkX, -3);
        manager.Load(position);
        manager.Update();
        if (!manager.Load(position))
        {
            throw new InvalidOperationException("The 3 x 3 block did not become ready.");
        }

        textureMapper = new TextureMapper();
        chunk = new Chunk();
        chunk.Initialize(position);
        collider = new MeshCollider();
        input = BuildWorkers.Capture(position, manager.data, textureMapper)!;
        result = Chunk.ComputeBuild(input.position, input.map, input.lightSources, input.textureMapper);
        workers = BuildWorkers.Create(1);
        workers.RunBelowMainThread();
        if (RoundTrip() == 0 || InPlace() != Adopt())
        {
            throw new InvalidOperationException("The build ahead is empty or differs from the build in place.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        workers.Dispose();
        data.Delete();
    }

    /// <summary>Without workers: the main thread builds the chunk and gives the collider its shape.</summary>
    [Benchmark(Baseline = true)]
    public int InPlace()
    {
        chunk.Build(manager, textureMapper);
        collider.TakeShape(chunk.mesh);
        return chunk.FaceCount;
    }

    /// <summary>With workers, on the main thread: the copy of the inputs handed to a worker.</summary>
    [Benchmark]
    public int Capture() => BuildWorkers.Capture(position, manager.data, textureMapper)!.lightSources.Length;

    /// <summary>With workers, on the main thread: showing a finished build, its streams and the prepared collider shape.</summary>
    [Benchmark]
    public int Adopt()
    {
        chunk.Adopt(result);
        collider.TakeShapeFrom(result.shape, chunk.mesh);
        return chunk.FaceCount;
    }

    /// <summary>The collider shape computed from the mesh: the main thread's work before the worker prepared it.</summary>
    [Benchmark]
    public bool ColliderShape()
    {
        collider.TakeShape(chunk.mesh);
        return collider.HasShape;
    }

    /// <summary>The collider taking the shape the worker prepared: what is left of it on the main thread.</summary>
    [Benchmark]
    public bool PreparedColliderShape()
    {
        collider.TakeShapeFrom(result.shape, chunk.mesh);
        return collider.HasShape;
    }

    /// <summary>With workers, on the worker: light, mesh, connectivity and collider shape into a result.</summary>
    [Benchmark]
    public int Compute()
    {
        BuildResult computed = Chunk.ComputeBuild(input.position, input.map, input.lightSources, input.textureMapper);
        int count = computed.Vertices.Length;
        computed.Return();
        return count;
    }

    /// <summary>One build through a worker thread and adopted, from the capture to the collider.</summary>
    [Benchmark]
    public int RoundTrip()
    {
        workers.Submit(BuildWorkers.Capture(position, manager.data, textureMapper)!);
        while (!workers.IsFinished(position))
        {
            Thread.Yield();
        }

        BuildResult taken = workers.Take(position, manager.data) ?? throw new InvalidOperationException("The build was not handed over.");
        chunk.Adopt(taken);
        collider.TakeShapeFrom(taken.shape, chunk.mesh);
        taken.Return();
        return chunk.FaceCount;
    }
}
