namespace Blockfield.Engine;

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask Everything = new(uint.MaxValue);
    public static readonly LayerMask Nothing = new(0u);

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        uint bits = 0;
        foreach (int layer in layers)
        {
            bits |= Bit(layer);
        }

        return new LayerMask(bits);
    }

    /// <summary>Every layer except those given.</summary>
    public static LayerMask AllExcept(params ReadOnlySpan<int> layers) => new(~Of(layers).Bits);

    public bool Contains(int layer) => (Bits & Bit(layer)) != 0;

    public LayerMask With(int layer) => new(Bits | Bit(layer));

    public LayerMask Without(int layer) => new(Bits & ~Bit(layer));

    private static uint Bit(int layer)
    {
        if ((uint)layer >= Layers.COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        }

        return 1u << layer;
    }

    public override string ToString() => $"LayerMask(0x{Bits:X8})";
}
