namespace Blockfield.Engine;

/// <summary>A texture, or the part of it that <see cref="UvRect"/> names, tinted; without a texture a plain rectangle of the tint.</summary>
public sealed class RawImage : Widget
{
    public RawImage()
        : base(receivesPointer: true)
    {
    }

    public Texture2D? Texture { get; set; }

    public UvRect UvRect { get; set; } = UvRect.whole;

    public Color Color { get; set; } = Color.white;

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
