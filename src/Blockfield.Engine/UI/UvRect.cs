namespace Blockfield.Engine.UI;

/// <summary>
/// A rectangle of a texture in 0..1 units, as mesh uvs count them: u from the left edge, v from the
/// bottom edge, so (0, 0.75, 0.125, 0.125) is the tile in the first column, second row from the top of an 8 x 8 grid.
/// </summary>
public readonly record struct UvRect(float x, float y, float width, float height)
{
    /// <summary>The whole texture.</summary>
    public static readonly UvRect whole = new(0f, 0f, 1f, 1f);

    /// <summary>The same area in pixels of a texture of this size, row 0 at the top.</summary>
    public ScreenRect ToPixels(int textureWidth, int textureHeight) =>
        new(x * textureWidth, (1f - y - height) * textureHeight, width * textureWidth, height * textureHeight);

    /// <inheritdoc/>
    public override string ToString() => $"({x}, {y}, {width} x {height})";
}
