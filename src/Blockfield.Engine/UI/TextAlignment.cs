namespace Blockfield.Engine.UI;

/// <summary>Where a label's text sits inside the label's rectangle.</summary>
public enum TextAlignment
{
    /// <summary>At the top left corner.</summary>
    TopLeft,
    /// <summary>Centred at the top.</summary>
    Top,
    /// <summary>At the top right corner.</summary>
    TopRight,
    /// <summary>Centred at the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Centred at the right edge.</summary>
    Right,
    /// <summary>At the bottom left corner.</summary>
    BottomLeft,
    /// <summary>Centred at the bottom.</summary>
    Bottom,
    /// <summary>At the bottom right corner.</summary>
    BottomRight,
}
