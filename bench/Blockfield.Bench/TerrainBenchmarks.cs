using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.World;
using Blockfield.Game.Save;

namespace Blockfield.Bench;

/// <summary>
/// Terrain of one chunk column (blocks, structure scheduling and the saved-change lookup)
/// and one details pass, on a fixed world, on each noise path the machine has.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TerrainBenchmarks
{
    private BenchWorld data = null!;
    private ChunkData neighbour = null!;
    private ChunkData detailsSource = null!;
    private int next;

    [ParamsSource(nameof(Paths))]
    public NoisePath Path { get; set; }

    public static IEnumerable<NoisePath> Paths => Enum.GetValues<NoisePath>().Where(NoiseTables.IsSupported);

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateWorld("bf-bench-terrain-", "bench", 1234);
        neighbour = new ChunkData(new Int2(-1000, -1000));
        neighbour.LoadTerrain(SimplexNoise.Seed, SaveDataManager.instance);
        detailsSource = FindDetailsSource();
    }

    [GlobalCleanup]
    public void Cleanup() => data.Delete();

    /// <summary>A different column each call, cycling over 64, so the figure is not one lucky spot.</summary>
    [Benchmark]
    public ChunkData LoadTerrain()
    {
        int n = next++ & 63;
        var chunk = new ChunkData(new Int2((n & 7) - 4, (n >> 3) - 4));
        chunk.GenerateTerrain(SimplexNoise.Tables, SimplexNoise.Seed, Path);
        chunk.FinishTerrain(SaveDataManager.instance);
        return chunk;
    }

    /// <summary>
    /// The details pass of a column with a cave entrance and trees (and a well when the search
    /// finds one). Each call starts from a fresh copy of the generated blocks; the 64 KiB copy
    /// is part of the figure.
    /// </summary>
    [Benchmark]
    public ChunkData DetailsPass()
    {
        var chunk = new ChunkData(detailsSource.position)
        {
            blocks = (byte[])detailsSource.blocks.Clone(),
            light = detailsSource.light,
            StructuresForTests = detailsSource.StructuresForTests,
            saveData = detailsSource.saveData,
        };
        chunk.StartDetailsLoading(neighbour, neighbour, neighbour, neighbour);
        return chunk;
    }

    /// <summary>The generated column with the most structure work among the first few hundred.</summary>
    private static ChunkData FindDetailsSource()
    {
        ChunkData best = null!;
        int bestScore = -1;
        for (int n = 0; n < 400; n++)
        {
            var chunk = new ChunkData(new Int2((n % 20) - 10, (n / 20) - 10));
            chunk.LoadTerrain(SimplexNoise.Seed, SaveDataManager.instance);
            int score = 0;
            foreach (ChunkData.StructureInfo s in chunk.structures)
            {
                score += s.type switch
                {
                    Structure.Type.CAVE_ENTRANCE => 100,
                    Structure.Type.WELL => 50,
                    _ => 1,
                };
            }

            if (score > bestScore)
            {
                best = chunk;
                bestScore = score;
            }
        }

        return best;
    }
}
