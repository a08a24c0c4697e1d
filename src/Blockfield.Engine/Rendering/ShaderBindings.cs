namespace Blockfield.Engine;

/// <summary>
/// Which <see cref="ShaderGlobals"/> feed the inputs of the backend's scene drawing: the sky
/// gradient's three colours, the light floor of lit meshes and the texture every mesh samples.
/// The names belong to the game; an input left null takes its neutral value (white sky, no light
/// floor, untextured meshes).
/// </summary>
public sealed record ShaderBindings
{
    public string? SkyColorTop { get; init; }

    public string? SkyColorHorizon { get; init; }

    public string? SkyColorBottom { get; init; }

    public string? MinLightLevel { get; init; }

    public string? MainTexture { get; init; }
}
