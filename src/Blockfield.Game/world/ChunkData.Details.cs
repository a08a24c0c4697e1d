namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using Blockfield.Engine;
using Blockfield.Game.Save;

public sealed partial class ChunkData
{
    /// <summary>
    /// The details pass. The order matters: structures first, the player's saved changes over
    /// them (a log the player removed stays removed), and the column heights last.
    /// </summary>
    private void LoadDetails()
    {
        BuildStructures();
        front = null;
        left = null;
        back = null;
        right = null;
        ReplaySavedChanges();
        ComputeColumnHeights();
        chunkReady = true;
    }

    private void BuildStructures()
    {
        // Read once: the table sits in the game context.
        BlockTable<byte> density = BlockTypes.density;
        foreach (StructureInfo structure in structures)
        {
            IReadOnlyList<Structure.Change> changes = Structure.Generate(structure.type, structure.seed);
            bool overwrite = Structure.OverwritesEverything(structure.type);
            Int3 anchor = structure.position;
            for (int n = 0; n < changes.Count; n++)
            {
                Structure.Change change = changes[n];
                int x = anchor.x + change.x;
                int y = anchor.y + change.y;
                int z = anchor.z + change.z;

                // Only a cave entrance under a surface opened below y 35 reaches past the
                // chunk (downwards); such cells do not exist, so they are left out.
                if ((uint)x >= SIZE || (uint)y >= HEIGHT || (uint)z >= SIZE)
                {
                    continue;
                }

                int index = Index(x, y, z);
                if (overwrite || blocks[index] >= density[change.b])
                {
                    blocks[index] = change.b;
                }
            }
        }
    }

    private void ReplaySavedChanges()
    {
        BlockTable<byte> lightLevel = BlockTypes.lightLevel;
        foreach (ChunkSaveData.C change in saveData.changes)
        {
            blocks[Index(change.x, change.y, change.z)] = change.b;
            var local = new Int3(change.x, change.y, change.z);
            byte level = lightLevel[change.b];
            if (level != 0)
            {
                lightSources[local] = level;
            }
            else
            {
                lightSources.Remove(local);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeColumnHeights()
    {
        for (int x = 0; x < SIZE; x++)
        {
            for (int z = 0; z < SIZE; z++)
            {
                byte top = 0;
                for (int y = HEIGHT - 1; y >= 0; y--)
                {
                    if (blocks[Index(x, y, z)] != BlockTypes.AIR)
                    {
                        top = (byte)y;
                        break;
                    }
                }

                highestNonAirBlock[ColumnIndex(x, z)] = top;
            }
        }
    }
}
