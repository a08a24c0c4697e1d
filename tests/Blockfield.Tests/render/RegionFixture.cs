using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

/// <summary>
/// Hand-made 3 x 3 regions: nine chunk data filled from one block function of map
/// coordinates (mx, y, mz in 0..47, 0..255, 0..47), with column heights computed from the
/// blocks, as the details pass leaves them. The middle chunk is map 16..31 in x and z.
/// </summary>
internal static class RegionFixture
{
    public delegate byte BlockAt(int mx, int y, int mz);

    public static ChunkData[,] Create(BlockAt blockAt, Int2 middle = default)
    {
        var map = new ChunkData[3, 3];
        for (int a = 0; a < 3; a++)
        {
            for (int b = 0; b < 3; b++)
            {
                var chunkData = new ChunkData(new Int2(middle.x + a - 1, middle.y + b - 1))
                {
                    blocks = new byte[ChunkData.BLOCK_COUNT],
                };
                for (int x = 0; x < 16; x++)
                {
                    for (int z = 0; z < 16; z++)
                    {
                        for (int y = 0; y < 256; y++)
                        {
                            chunkData.blocks[ChunkData.Index(x, y, z)] = blockAt(16 * a + x, y, 16 * b + z);
                        }
                    }
                }

                UpdateHeights(chunkData);
                map[a, b] = chunkData;
            }
        }

        return map;
    }

    public static ChunkData[,] AllAir() => Create((_, _, _) => BlockTypes.AIR);

    /// <summary>Sets one block in map coordinates, keeping the column height and the light sources current.</summary>
    public static void Set(ChunkData[,] map, int mx, int y, int mz, byte id)
    {
        ChunkData chunkData = map[mx / 16, mz / 16];
        int x = mx % 16;
        int z = mz % 16;
        chunkData.blocks[ChunkData.Index(x, y, z)] = id;
        UpdateHeights(chunkData);
        byte level = id == BlockTypes.GLOWSTONE ? (byte)14 : (byte)0;
        if (level != 0)
        {
            chunkData.lightSources[new Int3(x, y, z)] = level;
        }
        else
        {
            chunkData.lightSources.Remove(new Int3(x, y, z));
        }
    }

    /// <summary>A pooled chunk showing the middle of <paramref name="map"/>, lit and meshed.</summary>
    public static Chunk Build(ChunkData[,] map, TextureMapper? textureMapper = null)
    {
        var chunk = new Chunk();
        chunk.Initialize(map[1, 1].position);
        for (int a = 0; a < 3; a++)
        {
            for (int b = 0; b < 3; b++)
            {
                chunk.chunkMap[a, b] = map[a, b];
            }
        }

        chunk.BuildFromChunkMap(textureMapper ?? new TextureMapper());
        return chunk;
    }

    public static byte Light(int mx, int y, int mz) => Chunk.LightMap[Chunk.MapIndex(mx, y, mz)];

    private static void UpdateHeights(ChunkData chunkData)
    {
        for (int x = 0; x < 16; x++)
        {
            for (int z = 0; z < 16; z++)
            {
                int top = 0;
                for (int y = 255; y >= 0; y--)
                {
                    if (chunkData.blocks[ChunkData.Index(x, y, z)] != BlockTypes.AIR)
                    {
                        top = y;
                        break;
                    }
                }

                chunkData.highestNonAirBlock[ChunkData.ColumnIndex(x, z)] = (byte)top;
            }
        }
    }
}
