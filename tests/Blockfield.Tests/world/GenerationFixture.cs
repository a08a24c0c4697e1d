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
    private readonly bool vectorBefore = SimplexNoise.useVectorPath;

    public GenerationFixture(int seed)
    {
        Log.Enabled = false;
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

    /// <summary>A chunk with its terrain generated.</summary>
    public static ChunkData Terrain(Int2 position)
    {
        var chunk = new ChunkData(position);
        chunk.LoadTerrain();
        return chunk;
    }

    /// <summary>A chunk with terrain and details, its neighbours generated for the hand-over.</summary>
    public static ChunkData Ready(Int2 position)
    {
        ChunkData chunk = Terrain(position);
        chunk.StartDetailsLoading(
            Terrain(position + new Int2(0, 1)),
            Terrain(position + new Int2(-1, 0)),
            Terrain(position + new Int2(0, -1)),
            Terrain(position + new Int2(1, 0)));
        return chunk;
    }

    public void Dispose()
    {
        SimplexNoise.useVectorPath = vectorBefore;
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
