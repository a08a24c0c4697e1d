namespace Blockfield.Tests.Program;

/// <summary>
/// The classes that run the worldgen tool in this process. Its temporary folders lie in the
/// system's temporary folder, where <see cref="WorldGenToolTests"/> counts this process's: these
/// classes run one after the other, and beside all the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WorldGenToolCollection
{
    public const string Name = "The worldgen tool's temporary folders";
}
