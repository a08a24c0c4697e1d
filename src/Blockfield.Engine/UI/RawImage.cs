using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>A texture, or the part of it that <see cref="UvRect"/> names, tinted; without a texture a plain rectangle of the tint.</summary>
public sealed class RawImage : Widget
{
    /// <summary>A raw image widget without a texture: a rectangle in its colour.</summary>
    public RawImage()
        : base(receivesPointer: true)
    {
    }

    /// <summary>The texture drawn, or null for a plain rectangle.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public UvRect UvRect { get; set; } = UvRect.whole;

    /// <summary>Tint of the texture, or the rectangle's colour.</summary>
    public Color Color { get; set; } = Color.white;

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        if (Texture == null)
        {
            list.AddRectangle(ScreenRect, Color);
            return;
        }

        list.AddTexture(ScreenRect, Texture, UvRect.ToPixels(Texture.Width, Texture.Height), Color);
    }
}
