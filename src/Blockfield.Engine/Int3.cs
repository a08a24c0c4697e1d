namespace Blockfield.Engine;

/// <summary>
/// Three signed 32-bit integers with value equality, used for block positions
/// (world or chunk-local) and as the key of a chunk's light sources.
/// </summary>
public readonly record struct Int3(int x, int y, int z)
{
    /// <summary>(0, 0, 0).</summary>
    public static readonly Int3 zero = new(0, 0, 0);

    /// <summary>Component-wise sum.</summary>
    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Component-wise difference.</summary>
    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(x, y, z);

    /// <inheritdoc/>
    public override string ToString() => $"({x}, {y}, {z})";
}
