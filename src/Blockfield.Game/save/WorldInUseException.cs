namespace Blockfield.Game.Save;

/// <summary>
/// A world that another running copy of the game has open: it is not opened here, since the two
/// copies would write their change lists over each other's.
/// </summary>
public sealed class WorldInUseException : IOException
{
    /// <summary>What the player is told.</summary>
    public const string MESSAGE = "This world is open in another Blockfield window";

    public WorldInUseException(string worldPath)
        : base(MESSAGE + " (" + worldPath + ").")
    {
        WorldPath = worldPath;
    }

    /// <summary>The world's folder.</summary>
    public string WorldPath { get; }
}
