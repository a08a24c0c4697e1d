namespace Blockfield.Game.Save;

/// <summary>
/// A world whose description cannot be read: it is not opened, so that its saved changes are never
/// laid over the terrain of another seed. The message names the file and says what is wrong with it.
/// </summary>
public sealed class WorldUnreadableException : IOException
{
    public WorldUnreadableException(string filePath, string reason)
        : base($"The world cannot be opened: {filePath} could not be read ({reason}).")
    {
        FilePath = filePath;
    }

    /// <summary>The description file that could not be read.</summary>
    public string FilePath { get; }
}
