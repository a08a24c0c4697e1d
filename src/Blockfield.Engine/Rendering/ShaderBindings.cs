namespace Blockfield.Engine.Rendering;

/// <summary>
/// Which <see cref="ShaderGlobals"/> feed the inputs of the backend's scene drawing: the sky
/// gradient's three colours, the light floor of lit meshes and the texture every mesh samples.
/// The names belong to the game; an input left null takes its neutral value (white sky, no light
/// floor, untextured meshes).
/// </summary>
public sealed record ShaderBindings
{
    /// <summary>The colour global for the top of the sky gradient.</summary>
    public string? SkyColorTop { get; init; }

    /// <summary>The colour global for the sky at the horizon; also the colour the fog fades to.</summary>
    public string? SkyColorHorizon { get; init; }

    /// <summary>The colour global for the bottom of the sky gradient.</summary>
    public string? SkyColorBottom { get; init; }

    /// <summary>The float global for the least light a lit mesh shows, 0 to 1.</summary>
    public string? MinLightLevel { get; init; }

    /// <summary>The texture global every mesh samples.</summary>
    public string? MainTexture { get; init; }
}
