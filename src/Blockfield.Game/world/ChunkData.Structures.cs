namespace Blockfield.Game.World;

using System.Globalization;
using Blockfield.Engine;

public sealed partial class ChunkData
{
    /// <summary>
    /// The chunk's generator seed: the hash of the world seed, chunk x and chunk z written in
    /// decimal and joined without separators (so chunks (1, 23) and (12, 3) share one).
    /// </summary>
    public static int GeneratorSeed(int worldSeed, Int2 position) =>
        StringHash.Of(string.Concat(
            worldSeed.ToString(CultureInfo.InvariantCulture),
            position.x.ToString(CultureInfo.InvariantCulture),
            position.y.ToString(CultureInfo.InvariantCulture)));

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

    private void ScheduleStructures(int worldSeed) => ScheduleStructures(new SeededRandom(GeneratorSeed(worldSeed, position)));

    /// <summary>
    /// Decides the chunk's structures from its blocks. All rolls come from
    /// <paramref name="random"/> in a fixed order (cave entrance, trees in scan order, well),
    /// and a structure seed is drawn only when its structure is appended.
    /// </summary>
    internal void ScheduleStructures(SeededRandom random)
    {
        structures = new List<StructureInfo>();
        var spotsTaken = new bool[SIZE * SIZE];

        if (random.Next() < STRUCTURE_CHANCE_CAVE_ENTRANCE)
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
                if (random.Next() < STRUCTURE_CHANCE_TREE && IsSpotFree(spotsTaken, new Int2(x, z), 2))
                {
                    // The spot stays taken even when the column has no grass for the tree.
                    spotsTaken[ColumnIndex(x, z)] = true;
                    int grass = HighestY(x, z, 1, id => id == BlockTypes.GRASS);
                    if (grass >= 0)
                    {
                        structures.Add(new StructureInfo(new Int3(x, grass + 1, z), Structure.Type.OAK_TREE, random.Next()));
                    }
                }
            }
        }

        if (random.Next() < STRUCTURE_CHANCE_WELL && IsSpotFree(spotsTaken, new Int2(7, 7), 3) && WellGroundIsFlat())
        {
            WriteLog("spawning well structure");
            for (int x = 5; x <= 10; x++)
            {
                for (int z = 5; z <= 10; z++)
                {
                    spotsTaken[ColumnIndex(x, z)] = true;
                }
            }

            int top = HighestY(7, 7, 1, id => id != BlockTypes.AIR);
            if (top >= 0)
            {
                structures.Add(new StructureInfo(new Int3(7, top + 1, 7), Structure.Type.WELL, random.Next()));
            }
        }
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
                allGrass &= blocks[Index(x, top, z)] == BlockTypes.GRASS;
            }
        }

        return highest >= lowest && highest - lowest <= 1 && allGrass;
    }

    /// <summary>The highest y from 255 down to <paramref name="lowestY"/> in column (x, z) whose block matches, or −1.</summary>
    private int HighestY(int x, int z, int lowestY, Func<byte, bool> matches)
    {
        for (int y = HEIGHT - 1; y >= lowestY; y--)
        {
            if (matches(blocks[Index(x, y, z)]))
            {
                return y;
            }
        }

        return -1;
    }

    /// <summary>
    /// True when no spot within <paramref name="size"/> columns of <paramref name="position"/>
    /// is taken. The upper bounds stop at 15, so column and row 15 are never examined.
    /// </summary>
    internal static bool IsSpotFree(bool[] spotsTaken, Int2 position, int size)
    {
        int xEnd = Math.Min(position.x + size + 1, 15);
        int zEnd = Math.Min(position.y + size + 1, 15);
        for (int a = Math.Max(position.x - size, 0); a < xEnd; a++)
        {
            for (int b = Math.Max(position.y - size, 0); b < zEnd; b++)
            {
                if (spotsTaken[ColumnIndex(a, b)])
                {
                    return false;
                }
            }
        }

        return true;
    }
}
