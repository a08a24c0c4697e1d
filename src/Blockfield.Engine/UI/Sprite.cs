using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>A picture cut from a texture: a rectangle of its pixels, row 0 at the top as in the texture.</summary>
public sealed class Sprite
{
    /// <summary>The part <paramref name="pixelRect"/> of <paramref name="texture"/>, in pixels with row 0 at the top.</summary>
    public Sprite(Texture2D texture, ScreenRect pixelRect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelRect.x < 0f || pixelRect.y < 0f || pixelRect.width <= 0f || pixelRect.height <= 0f
            || pixelRect.Right > texture.Width || pixelRect.Bottom > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelRect), $"{pixelRect} is not inside the {texture.Width} x {texture.Height} texture.");
        }

        Texture = texture;
        PixelRect = pixelRect;
    }

    /// <summary>The whole texture.</summary>
    public Sprite(Texture2D texture)
        : this(texture, new ScreenRect(0f, 0f, texture.Width, texture.Height))
    {
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The sprite's part of the texture, in pixels.</summary>
    public ScreenRect PixelRect { get; }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; set; } = "";

    /// <inheritdoc/>
    public override string ToString() => $"{Name} {PixelRect}";
}
