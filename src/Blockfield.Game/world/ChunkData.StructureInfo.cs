namespace Blockfield.Game.World;

using Blockfield.Engine;

public sealed partial class ChunkData
{
    /// <summary>
    /// One scheduled structure: its anchor (x and z chunk-local, y the height), its type and
    /// the seed of its own random choices.
    /// </summary>
    public readonly record struct StructureInfo(Int3 position, Structure.Type type, int seed);
}
