using System.Numerics;

namespace Blockfield.Engine.UI;

/// <summary>A rectangle in pixels with y growing downward: (x, y) is its top-left corner.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    /// <summary>The right edge, x + width.</summary>
    public float Right => x + width;

    /// <summary>The bottom edge, y + height.</summary>
    public float Bottom => y + height;

    /// <summary>The middle of the rectangle.</summary>
    public Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Left and top edges are inside, right and bottom edges outside, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    /// <inheritdoc/>
    public override string ToString() => $"({x}, {y}, {width} x {height})";
}
