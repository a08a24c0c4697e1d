namespace Blockfield.Game.Player;
/// <summary>Reading and changing blocks by world coordinates; the world facade is the one the game uses.</summary>
public interface IWorldBlocks
{
    /// <summary>The block at a world position; air where there is none to read.</summary>
    byte GetBlock(int x, int y, int z);

    /// <summary>Sets the block at a world position; false when the change is refused.</summary>
    bool Modify(int x, int y, int z, byte blockType);
}
