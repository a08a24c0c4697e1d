using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>
/// A benchmark class's own data folder: a fresh temporary folder made the game's data path, with
/// the log off, and optionally a new world saved in it and made active. <see cref="Delete"/> in
/// the cleanup forgets the data path and removes the folder.
/// </summary>
internal sealed class BenchWorld
{
    private BenchWorld(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Turns the log off and points the data path at a new, empty temporary folder.</summary>
    public static BenchWorld CreateFolder(string prefix)
    {
        var world = new BenchWorld(Directory.CreateTempSubdirectory(prefix).FullName);
        DataPath.Persistent = world.Folder;
        return world;
    }

    /// <summary>A data folder with the block types and structure templates loaded and a new world active, its noise seeded.</summary>
    public static BenchWorld CreateWorld(string prefix, string name, int seed)
    {
        BenchWorld world = CreateFolder(prefix);
        BlockTypes.Initialize();
        Structure.Initialize();
        WorldInfo info = new SaveDataManager(world.Folder).Initialize(new WorldInfo(name, seed));
        new World().Activate(info);
        SimplexNoise.Seed = info.seed;
        return world;
    }

    public void Delete()
    {
        DataPath.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
