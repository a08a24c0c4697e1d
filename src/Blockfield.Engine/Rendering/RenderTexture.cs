namespace Blockfield.Engine.Rendering;

/// <summary>
/// A texture a camera draws into. The backend keeps its pixels; <see cref="IRenderer.ReadPixels"/>
/// copies them into a <see cref="Texture2D"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A target of <paramref name="width"/> x <paramref name="height"/> pixels, with a depth buffer unless <paramref name="hasDepth"/> is false.</summary>
    public RenderTexture(int width, int height, bool hasDepth = true)
        : base(width, height)
    {
        HasDepth = hasDepth;
    }

    /// <summary>True when the target has a depth buffer, which 3D drawing needs.</summary>
    public bool HasDepth { get; }

    /// <summary>Set by the backend after it drew into the target (so a sampler knows the contents changed).</summary>
    public void MarkDrawn() => Version++;
}
