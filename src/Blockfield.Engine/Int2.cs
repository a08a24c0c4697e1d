namespace Blockfield.Engine;

/// <summary>
/// A pair of signed 32-bit integers with value equality, used for chunk positions
/// (the second component carries the world z) and pixel positions.
/// </summary>
public readonly record struct Int2(int x, int y)
{
    /// <summary>(0, 0).</summary>
    public static readonly Int2 zero = new(0, 0);

    /// <summary>Component-wise sum.</summary>
    public static Int2 operator +(Int2 a, Int2 b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    public static Int2 operator -(Int2 a, Int2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Distance between two positions, in single precision.</summary>
    public static float Distance(Int2 a, Int2 b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y);

    /// <inheritdoc/>
    public override string ToString() => $"({x}, {y})";
}
