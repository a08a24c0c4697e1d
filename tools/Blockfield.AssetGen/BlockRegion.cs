using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;

namespace Blockfield.AssetGen;

/// <summary>
/// A square of generated chunks copied into one flat block array, for tools that look at terrain.
/// The chunks come from the game's own chunk data manager, details pass and all, in a throw-away
/// data folder, so no saved world is read or touched.
/// </summary>
public sealed class BlockRegion
{
    private readonly byte[] blocks;

    private BlockRegion(int originX, int originZ, int size)
    {
        OriginX = originX;
        OriginZ = originZ;
        Size = size;
        blocks = new byte[size * ChunkData.HEIGHT * size];
        Array.Fill(blocks, BlockTypes.AIR);
    }

    /// <summary>World x and z of the region's first column.</summary>
    public int OriginX { get; }

    public int OriginZ { get; }

    /// <summary>Columns along x and along z.</summary>
    public int Size { get; }

    /// <summary>The chunks within <paramref name="radius"/> of <paramref name="centre"/> (a square of 2 r + 1 chunks a side) of a fresh world.</summary>
    public static BlockRegion Generate(int seed, Int2 centre, int radius)
    {
        int chunks = (2 * radius) + 1;
        var region = new BlockRegion((centre.x - radius) * ChunkData.SIZE, (centre.y - radius) * ChunkData.SIZE, chunks * ChunkData.SIZE);
        DirectoryInfo folder = Directory.CreateTempSubdirectory("blockfield-region-");
        try
        {
            BlockTypes.Initialize();
            Structure.Initialize();
            var store = new SaveDataManager(folder.FullName);
            WorldInfo info = store.Initialize(new WorldInfo("illustration", seed));
            new Blockfield.Game.GameFlow.World().Activate(info);
            SimplexNoise.Seed = seed;
            var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
            for (int cx = -radius; cx <= radius; cx++)
            {
                for (int cz = -radius; cz <= radius; cz++)
                {
                    var position = new Int2(centre.x + cx, centre.y + cz);
                    region.CopyChunk(Load(manager, position), (cx + radius) * ChunkData.SIZE, (cz + radius) * ChunkData.SIZE);
                }
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }

        return region;
    }

    /// <summary>The block at world (x, y, z); air outside the region.</summary>
    public byte Get(int x, int y, int z)
    {
        int lx = x - OriginX;
        int lz = z - OriginZ;
        if ((uint)lx >= (uint)Size || (uint)lz >= (uint)Size || (uint)y >= ChunkData.HEIGHT)
        {
            return BlockTypes.AIR;
        }

        return blocks[Index(lx, y, lz)];
    }

    /// <summary>The height of the highest block that is not air in column (x, z), or -1 for an empty column.</summary>
    public int SurfaceHeight(int x, int z)
    {
        for (int y = ChunkData.HEIGHT - 1; y >= 0; y--)
        {
            if (Get(x, y, z) != BlockTypes.AIR)
            {
                return y;
            }
        }

        return -1;
    }

    private int Index(int lx, int y, int lz) => (((lx * ChunkData.HEIGHT) + y) * Size) + lz;

    private void CopyChunk(ChunkData chunk, int lx0, int lz0)
    {
        byte[] source = chunk.GetBlocks();
        for (int x = 0; x < ChunkData.SIZE; x++)
        {
            for (int y = 0; y < ChunkData.HEIGHT; y++)
            {
                for (int z = 0; z < ChunkData.SIZE; z++)
                {
                    blocks[Index(lx0 + x, y, lz0 + z)] = source[ChunkData.Index(x, y, z)];
                }
            }
        }
    }

    /// <summary>Loads a chunk as the streaming manager does: <c>Update</c> then <c>Load</c> each frame until it is ready.</summary>
    private static ChunkData Load(ChunkDataManager manager, Int2 position)
    {
        for (int frame = 0; frame < 3; frame++)
        {
            manager.Update();
            if (manager.Load(position))
            {
                return manager.data[position];
            }
        }

        throw new InvalidOperationException($"Chunk {position} did not become ready");
    }
}
