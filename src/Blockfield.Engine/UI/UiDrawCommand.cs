using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>One thing to draw, in window pixels (y down).</summary>
public struct UiDrawCommand
{
    /// <summary>What the command draws.</summary>
    public UiDrawKind kind;

    /// <summary>Where on the window; for text, the measured block of the text.</summary>
    public ScreenRect rect;

    /// <summary>Colour, or the tint of a texture.</summary>
    public Color color;

    /// <summary>For <see cref="UiDrawKind.TexturedRectangle"/>.</summary>
    public Texture2D? texture;

    /// <summary>The texture's pixels to draw, row 0 at the top; a negative height asks for the rows flipped.</summary>
    public ScreenRect source;

    /// <summary>For <see cref="UiDrawKind.Text"/>.</summary>
    public string? text;

    /// <summary>Font size in window pixels, for text.</summary>
    public float fontSize;
}
