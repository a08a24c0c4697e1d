namespace Blockfield.Game;

/// <summary>The tunables of a game scene; the scene may override the defaults the constructor gives.</summary>
[Serializable]
public class GameSettings
{
    /// <summary>Radius of the shown area in chunks; also the side of the start-up square.</summary>
    public int RenderDistance;

    /// <summary>Cap on the chunk positions waiting to be built.</summary>
    public int maximumLoadQueueSize;

    /// <summary>Light floor of the block shader, published as "_MinLightLevel".</summary>
    public float minimumLightLevel;

    public GameSettings()
    {
        RenderDistance = 16;
        maximumLoadQueueSize = 8;
        minimumLightLevel = 0.1f;
    }
}
