namespace Blockfield.Game.GameFlow;

using Blockfield.Engine;

/// <summary>
/// The global shader values the game publishes, and which of them the renderer reads for the sky,
/// the light floor and the block texture.
/// </summary>
public static class ShaderNames
{
    public const string SKY_COLOR_TOP = "_SkyColorTop";
    public const string SKY_COLOR_HORIZON = "_SkyColorHorizon";
    public const string SKY_COLOR_BOTTOM = "_SkyColorBottom";
    public const string MIN_LIGHT_LEVEL = "_MinLightLevel";
    public const string BLOCK_TEXTURES = "_BlockTextures";

    /// <summary>The renderer's inputs bound to the values above.</summary>
    public static ShaderBindings Bindings { get; } = new()
    {
        SkyColorTop = SKY_COLOR_TOP,
        SkyColorHorizon = SKY_COLOR_HORIZON,
        SkyColorBottom = SKY_COLOR_BOTTOM,
        MinLightLevel = MIN_LIGHT_LEVEL,
        MainTexture = BLOCK_TEXTURES,
    };
}
