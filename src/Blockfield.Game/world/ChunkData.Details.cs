namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using Blockfield.Engine;

public sealed partial class ChunkData
{
    /// <summary>
    /// The details pass. The order matters: structures first, the player's saved changes over
    /// them (a log the player removed stays removed), and the column heights last.
    /// </summary>
    private void LoadDetails()
    {
        // A column generated with its structures ahead (on a worker) has them in its blocks already.
        if (!detailsAhead)
        {
            BuildStructures(DetailTables.Current());
        }

        front = null;
        left = null;
        back = null;
        right = null;
        bool replayed = ReplaySavedChanges();
        if (!detailsAhead || replayed)
        {
            ComputeColumnHeights();
        }

        if (replayed)
        {
            // The blocks are no longer those of the generation: a build ahead read from them is out of date.
            modificationCount++;
        }

        chunkReady = true;
    }

    /// <summary>True when the structures were built and the heights computed with the terrain (<see cref="GenerateAhead(Int2, NoiseTables, int, NoisePath, DetailTables)"/>).</summary>
    public bool detailsAhead { get; private set; }

    private void BuildStructures(DetailTables tables)
    {
        BlockTable<byte> density = tables.density;
        foreach (StructureInfo structure in structures)
        {
            IReadOnlyList<Structure.Change> changes = Structure.Generate(structure.type, structure.seed, tables.templates);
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

    // True when there was a change to replay.
    private bool ReplaySavedChanges()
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

        return saveData.changes.Count > 0;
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

/// <summary>
/// The catalogue's tables that building structures reads: the block densities and the structure
/// templates. Taken on the main thread (<see cref="Current"/>) and handed to a worker, which must
/// not read the game context itself.
/// </summary>
public sealed record DetailTables(BlockTable<byte> density, IReadOnlyDictionary<Structure.Type, IReadOnlyList<Structure.Change>> templates)
{
    /// <summary>The tables of the game context current on the calling thread.</summary>
    public static DetailTables Current() => new(BlockTypes.density, Structure.templates);
}
