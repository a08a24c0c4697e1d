namespace Blockfield.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel, no blending.</summary>
    Point,

    /// <summary>Blends the four nearest texels.</summary>
    Bilinear,
}
