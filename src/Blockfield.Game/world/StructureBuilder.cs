namespace Blockfield.Game.World;

using Blockfield.Engine;
using StructureInfo = Blockfield.Game.World.ChunkData.StructureInfo;

/// <summary>
/// The first step of the details pass: builds a chunk's scheduled structures into its blocks, in
/// their order, each from its type and seed. Any thread may call it with the catalogue's tables
/// handed in.
/// </summary>
internal static class StructureBuilder
{
    /// <summary>
    /// Writes the changes of every structure of <paramref name="structures"/> into
    /// <paramref name="blocks"/>: a well or a cave entrance over anything, a tree only where the
    /// block there is not less dense than the tree's.
    /// </summary>
    public static void Build(byte[] blocks, ListView<StructureInfo> structures, DetailTables tables)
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
                if ((uint)x >= ChunkData.SIZE || (uint)y >= ChunkData.HEIGHT || (uint)z >= ChunkData.SIZE)
                {
                    continue;
                }

                int index = ChunkData.Index(x, y, z);
                if (overwrite || blocks[index] >= density[change.b])
                {
                    blocks[index] = change.b;
                }
            }
        }
    }
}
