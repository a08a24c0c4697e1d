using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>A sprite (or without one a plain rectangle of the colour), tinted, optionally filled from the left only in part.</summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;

    /// <summary>An image widget without a sprite: a rectangle in its colour.</summary>
    public Image()
        : base(receivesPointer: true)
    {
    }

    /// <summary>The picture drawn, or null for a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint of the sprite, or the rectangle's colour.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>How much of the width shows, 0 to 1, from the left; the sprite is cut, not squeezed.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        var rect = ScreenRect;
        if (fillAmount <= 0f)
        {
            return;
        }

        var shown = new ScreenRect(rect.x, rect.y, rect.width * fillAmount, rect.height);
        if (Sprite == null)
        {
            list.AddRectangle(shown, Color);
            return;
        }

        var source = Sprite.PixelRect;
        list.AddTexture(shown, Sprite.Texture, source with { width = source.width * fillAmount }, Color);
    }
}
