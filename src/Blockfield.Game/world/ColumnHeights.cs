namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;

/// <summary>
/// The height of each column of a chunk: the y of its highest block that is not air, 0 for an
/// empty column, flat by <see cref="ChunkData.ColumnIndex"/>. The details pass computes them all;
/// a block change keeps its column's current.
/// </summary>
internal static class ColumnHeights
{
    private const int SIZE = ChunkData.SIZE;
    private const int HEIGHT = ChunkData.HEIGHT;

    /// <summary>Every column's height in <paramref name="blocks"/>, into <paramref name="heights"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Compute(byte[] blocks, byte[] heights)
    {
        for (int x = 0; x < SIZE; x++)
        {
            for (int z = 0; z < SIZE; z++)
            {
                byte top = 0;
                for (int y = HEIGHT - 1; y >= 0; y--)
                {
                    if (blocks[ChunkData.Index(x, y, z)] != BlockTypes.AIR)
                    {
                        top = (byte)y;
                        break;
                    }
                }

                heights[ChunkData.ColumnIndex(x, z)] = top;
            }
        }
    }

    /// <summary>
    /// Column (x, z)'s height after <paramref name="blockType"/> was written at (x, y, z) of
    /// <paramref name="blocks"/>: a block raises it, air at the top lowers it to the next block below.
    /// </summary>
    public static void AfterChange(byte[] blocks, byte[] heights, int x, int y, int z, byte blockType)
    {
        int column = ChunkData.ColumnIndex(x, z);
        int height = heights[column];
        if (blockType != BlockTypes.AIR)
        {
            heights[column] = (byte)Math.Max(height, y);
        }
        else if (y == height)
        {
            heights[column] = (byte)TopNonAir(blocks, x, z, y);
        }
    }

    /// <summary>The highest y at or below <paramref name="fromY"/> in column (x, z) that is not air, or 0.</summary>
    private static int TopNonAir(byte[] blocks, int x, int z, int fromY)
    {
        for (int y = fromY; y >= 0; y--)
        {
            if (blocks[ChunkData.Index(x, y, z)] != BlockTypes.AIR)
            {
                return y;
            }
        }

        return 0;
    }
}
