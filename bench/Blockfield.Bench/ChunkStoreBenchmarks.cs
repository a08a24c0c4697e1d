using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Streaming;

namespace Blockfield.Bench;

/// <summary>
/// The chunk store's cost per rendered chunk: the first <c>Load</c> of a position in unexplored
/// land generates 21 columns, and the next <c>Update</c> runs the details pass of its 3 x 3 block.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ChunkStoreBenchmarks
{
    private BenchWorld data = null!;
    private ChunkDataManager warm = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateWorld("bf-bench-store-", "Bench", 1234);

        warm = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        warm.Load(Int2.zero);
        warm.Update();
        warm.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => data.Delete();

    /// <summary>A new position each call, far from the last, so every call generates all 21 columns.</summary>
    [Benchmark]
    public bool LoadFreshPositionAndUpdate()
    {
        var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        int i = next++;
        var position = new Int2(i * 11 % 997, i * 7 % 991);
        manager.Load(position);
        manager.Update();
        return manager.Load(position);
    }

    /// <summary>What the streaming manager pays every frame for a position whose data exists.</summary>
    [Benchmark]
    public bool LoadKnownPosition() => warm.Load(Int2.zero);
}
