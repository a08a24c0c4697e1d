namespace Blockfield.Game.Player;

/// <summary>Which columns of a streamed world are built (shown, with their colliders); the world facade implements it.</summary>
public interface IBuiltColumns
{
    /// <summary>Whether the chunk of the column (x, z) is built.</summary>
    bool IsBuiltAt(int x, int z);
}
