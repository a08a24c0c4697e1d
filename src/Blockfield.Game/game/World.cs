namespace Blockfield.Game;

/// <summary>
/// The world facade. Terrain generation reads the open world's seed through
/// <see cref="activeWorld"/>.
/// </summary>
public class World
{
    /// <summary>The facade of the running world; the last one activated.</summary>
    public static World? activeWorld;

    /// <summary>The open world's description.</summary>
    public WorldInfo info = new();

    /// <summary>Takes <paramref name="worldInfo"/> as the open world and makes this facade the active one.</summary>
    public void Activate(WorldInfo worldInfo)
    {
        info = worldInfo;
        activeWorld = this;
    }
}
