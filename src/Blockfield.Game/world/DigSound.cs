namespace Blockfield.Game.World;

/// <summary>
/// The sound family of a block, played when it is dug or placed: the catalogue's kind, which the
/// audio manager maps to its sound groups (<c>AudioManager.Dig.Type</c>, the same names and values).
/// </summary>
public enum DigSound
{
    Silent = 0,
    Stone = 1,
    Wood = 2,
    Gravel = 3,
    Grass = 4,
}
