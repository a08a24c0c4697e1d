using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.World;

/// <summary>
/// An open world for generation tests: the catalogue and templates built, a world with the
/// given seed active, the noise seeded with it, and a save store in a temporary folder.
/// </summary>
public sealed class GenerationFixture : IDisposable
{
    public readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bf-world-" + Guid.NewGuid().ToString("N"));
    public readonly SaveDataManager store;

    public GenerationFixture(int seed)
    {
        DataPath.Persistent = dataFolder;
        BlockTypes.Initialize();
        using (Log.Capture())
        {
            Structure.Initialize();
        }

        store = new SaveDataManager();
        var info = store.Initialize(new WorldInfo("test", seed));
        new Blockfield.Game.GameFlow.World().Activate(info);
        SimplexNoise.Seed = seed;
    }

    /// <summary>The noise paths this machine can run: the scalar one always, the vector ones where the hardware has them.</summary>
    public static readonly NoisePath[] SupportedPaths = [.. Enum.GetValues<NoisePath>().Where(NoiseTables.IsSupported)];

    /// <summary>A chunk with its terrain generated as the game does.</summary>
    public static ChunkData Terrain(Int2 position)
    {
        var chunk = new ChunkData(position);
        chunk.LoadTerrain(Blockfield.Game.GameFlow.World.activeWorld!.info.seed, SaveDataManager.instance);
        return chunk;
    }

    /// <summary>A chunk with its terrain generated on <paramref name="path"/>, with the active world's seed and the noise in force.</summary>
    public static ChunkData Terrain(Int2 position, NoisePath path)
    {
        var chunk = new ChunkData(position);
        chunk.GenerateTerrain(SimplexNoise.Tables, Blockfield.Game.GameFlow.World.activeWorld!.info.seed, path);
        chunk.FinishTerrain(SaveDataManager.instance);
        return chunk;
    }

    /// <summary>A chunk with terrain and details, its neighbours generated for the hand-over.</summary>
    public static ChunkData Ready(Int2 position) => Ready(position, NoiseTables.BestPath);

    /// <summary>As <see cref="Ready(Int2)"/>, every terrain generated on <paramref name="path"/>.</summary>
    public static ChunkData Ready(Int2 position, NoisePath path)
    {
        ChunkData chunk = Terrain(position, path);
        chunk.StartDetailsLoading(
            Terrain(position + new Int2(0, 1), path),
            Terrain(position + new Int2(-1, 0), path),
            Terrain(position + new Int2(0, -1), path),
            Terrain(position + new Int2(1, 0), path));
        return chunk;
    }

    public void Dispose()
    {
        SimplexNoise.Seed = 0;
        Blockfield.Game.GameFlow.World.activeWorld = null;
        DataPath.Reset();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
