namespace Blockfield.Engine;

/// <summary>A sprite (or without one a plain rectangle of the colour), tinted, optionally filled from the left only in part.</summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;

    public Image()
        : base(receivesPointer: true)
    {
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.white;

    /// <summary>How much of the width shows, 0 to 1, from the left; the sprite is cut, not squeezed.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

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
