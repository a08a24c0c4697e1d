namespace Blockfield.Game.World;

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
