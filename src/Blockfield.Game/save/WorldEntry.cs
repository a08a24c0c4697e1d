namespace Blockfield.Game.Save;

/// <summary>One world of the world list: its folder, the name shown, its seed, when it was last played, and why it cannot be opened, if so.</summary>
public sealed class WorldEntry
{
    public WorldEntry(string folder, string shownName, int? seed, long lastPlayed, string? problem, bool exists)
    {
        Folder = folder;
        ShownName = shownName;
        Seed = seed;
        LastPlayed = lastPlayed;
        Problem = problem;
        Exists = exists;
    }

    /// <summary>The folder's name under "Worlds"; also the name in its "Info.json".</summary>
    public string Folder { get; }

    public string ShownName { get; }

    /// <summary>The stored seed; null when the description could not be read.</summary>
    public int? Seed { get; }

    /// <summary>Unix milliseconds of the last entry; 0 when never played.</summary>
    public long LastPlayed { get; }

    /// <summary>Why the world cannot be opened (its description is missing or unreadable, its folder is gone); null when it can.</summary>
    public string? Problem { get; }

    /// <summary>False for the default world before it was first played, and for a folder that went away.</summary>
    public bool Exists { get; }

    public bool CanPlay => Problem == null;
}
