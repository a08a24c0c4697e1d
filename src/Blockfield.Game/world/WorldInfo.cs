namespace Blockfield.Game.World;
/// <summary>
/// The description of one world: its name (also the name of its save folder) and its
/// terrain seed, 0 while none has been chosen. Stored as JSON with these field names.
/// </summary>
[Serializable]
public class WorldInfo
{
    public string name;
    public int seed;

    public WorldInfo(string name, int seed)
    {
        this.name = name;
        this.seed = seed;
    }

    /// <summary>For the JSON reader.</summary>
    public WorldInfo()
        : this(string.Empty, 0)
    {
    }
}
