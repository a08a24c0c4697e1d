using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.World;

/// <summary>Hand-made chunk contents for structure and details tests, without terrain noise.</summary>
public static class HandChunk
{
    /// <summary>
    /// Bedrock at 0, stone up to 64, dirt to <c>surface − 1</c> and grass at
    /// <paramref name="surface"/> in every column; air above.
    /// </summary>
    public static ChunkData Flat(int surface = 70, Int2 position = default)
    {
        var chunk = new ChunkData(position)
        {
            blocks = new byte[ChunkData.BLOCK_COUNT],
            light = new byte[ChunkData.BLOCK_COUNT],
            StructuresForTests = new List<ChunkData.StructureInfo>(),
            saveData = new ChunkSaveData(position),
        };
        for (int x = 0; x < 16; x++)
        {
            for (int z = 0; z < 16; z++)
            {
                SetColumn(chunk, x, z, surface);
            }
        }

        return chunk;
    }

    /// <summary>Rebuilds column (x, z) with its grass at <paramref name="surface"/>.</summary>
    public static void SetColumn(ChunkData chunk, int x, int z, int surface)
    {
        for (int y = 0; y < 256; y++)
        {
            byte id = y == 0 ? BlockTypes.BEDROCK
                : y < surface - 4 ? BlockTypes.STONE
                : y < surface ? BlockTypes.DIRT
                : y == surface ? BlockTypes.GRASS
                : BlockTypes.AIR;
            chunk.blocks[ChunkData.Index(x, y, z)] = id;
        }
    }

    public static byte At(ChunkData chunk, int x, int y, int z) => chunk.blocks[ChunkData.Index(x, y, z)];

    public static void Set(ChunkData chunk, int x, int y, int z, byte id) => chunk.blocks[ChunkData.Index(x, y, z)] = id;

    /// <summary>Runs the details pass with empty neighbours.</summary>
    public static void Details(ChunkData chunk)
    {
        chunk.StartDetailsLoading(new ChunkData(chunk.position + new Int2(0, 1)), new ChunkData(chunk.position + new Int2(-1, 0)),
            new ChunkData(chunk.position + new Int2(0, -1)), new ChunkData(chunk.position + new Int2(1, 0)));
    }
}
