namespace Blockfield.Game.World;

using Blockfield.Engine;
using StructureInfo = Blockfield.Game.World.ChunkData.StructureInfo;

/// <summary>
/// Schedules the structures of one generated chunk column: the rolls of one seeded generator
/// against the structure chances, the grid of the spots that trees and a well take, and the
/// anchors found in the blocks. One scheduler serves one chunk, once. A value, so that scheduling
/// allocates nothing but the grid and the list.
/// </summary>
internal readonly struct StructureScheduler
{
    private const int SIZE = ChunkData.SIZE;
    private const int HEIGHT = ChunkData.HEIGHT;

    private readonly byte[] blocks;
    private readonly SeededRandom random;

    // Where a column generated ahead on another thread holds its log lines; null writes them now.
    private readonly List<string>? heldLog;

    private readonly bool[] spotsTaken = new bool[SIZE * SIZE];
    private readonly List<StructureInfo> structures = new();

    /// <summary>A scheduler for the generated <paramref name="blocks"/>, drawing every roll from <paramref name="random"/>.</summary>
    public StructureScheduler(byte[] blocks, SeededRandom random, List<string>? heldLog)
    {
        this.blocks = blocks;
        this.random = random;
        this.heldLog = heldLog;
    }

    /// <summary>
    /// Decides the chunk's structures from its blocks. All rolls come from the
    /// generator in a fixed order (cave entrance, trees in scan order, well),
    /// and a structure seed is drawn only when its structure is appended.
    /// </summary>
    public List<StructureInfo> Schedule()
    {
        if (random.Next() < ChunkData.STRUCTURE_CHANCE_CAVE_ENTRANCE)
        {
            int top = HighestY(8, 8, 1, id => id != BlockTypes.AIR);
            if (top >= 0)
            {
                structures.Add(new StructureInfo(new Int3(0, top + 6, 0), Structure.Type.CAVE_ENTRANCE, random.Next()));
            }
        }

        for (int z = 2; z <= 13; z++)
        {
            for (int x = 2; x <= 13; x++)
            {
                if (random.Next() < ChunkData.STRUCTURE_CHANCE_TREE && ChunkData.IsSpotFree(spotsTaken, new Int2(x, z), 2))
                {
                    // The spot stays taken even when the column has no grass for the tree.
                    spotsTaken[ChunkData.ColumnIndex(x, z)] = true;
                    int grass = HighestY(x, z, 1, id => id == BlockTypes.GRASS);
                    if (grass >= 0)
                    {
                        structures.Add(new StructureInfo(new Int3(x, grass + 1, z), Structure.Type.OAK_TREE, random.Next()));
                    }
                }
            }
        }

        if (random.Next() < ChunkData.STRUCTURE_CHANCE_WELL && ChunkData.IsSpotFree(spotsTaken, new Int2(7, 7), 3) && WellGroundIsFlat())
        {
            WriteLog("spawning well structure");
            for (int x = 5; x <= 10; x++)
            {
                for (int z = 5; z <= 10; z++)
                {
                    spotsTaken[ChunkData.ColumnIndex(x, z)] = true;
                }
            }

            int top = HighestY(7, 7, 1, id => id != BlockTypes.AIR);
            if (top >= 0)
            {
                structures.Add(new StructureInfo(new Int3(7, top + 1, 7), Structure.Type.WELL, random.Next()));
            }
        }

        return structures;
    }

    /// <summary>
    /// True when the tops of columns 5..10 x 5..10 are all grass and lie within one block of
    /// each other. Columns without any block take no part.
    /// </summary>
    private bool WellGroundIsFlat()
    {
        int lowest = int.MaxValue;
        int highest = int.MinValue;
        bool allGrass = true;
        for (int x = 5; x <= 10; x++)
        {
            for (int z = 5; z <= 10; z++)
            {
                int top = HighestY(x, z, 0, id => id != BlockTypes.AIR);
                if (top < 0)
                {
                    continue;
                }

                lowest = Math.Min(lowest, top);
                highest = Math.Max(highest, top);
                allGrass &= blocks[ChunkData.Index(x, top, z)] == BlockTypes.GRASS;
            }
        }

        return highest >= lowest && highest - lowest <= 1 && allGrass;
    }

    /// <summary>The highest y from 255 down to <paramref name="lowestY"/> in column (x, z) whose block matches, or −1.</summary>
    private int HighestY(int x, int z, int lowestY, Func<byte, bool> matches)
    {
        for (int y = HEIGHT - 1; y >= lowestY; y--)
        {
            if (matches(blocks[ChunkData.Index(x, y, z)]))
            {
                return y;
            }
        }

        return -1;
    }

    /// <summary>Logs the line now, or holds it with the result when the terrain is generated ahead.</summary>
    private void WriteLog(string line)
    {
        if (heldLog != null)
        {
            heldLog.Add(line);
        }
        else
        {
            Log.Message(line);
        }
    }
}
