namespace Blockfield.Engine.Rendering;

/// <summary>A set of layers, one bit per layer.</summary>
public readonly record struct LayerMask(uint Bits)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(uint.MaxValue);
    /// <summary>No layer.</summary>
    public static readonly LayerMask Nothing = new(0u);

    /// <summary>The layers given (each 0 to 31).</summary>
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

    /// <summary>True when the mask holds the layer.</summary>
    public bool Contains(int layer) => (Bits & Bit(layer)) != 0;

    /// <summary>This mask with the layer added.</summary>
    public LayerMask With(int layer) => new(Bits | Bit(layer));

    /// <summary>This mask with the layer taken out.</summary>
    public LayerMask Without(int layer) => new(Bits & ~Bit(layer));

    private static uint Bit(int layer)
    {
        if ((uint)layer >= Layers.COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        }

        return 1u << layer;
    }

    /// <inheritdoc/>
    public override string ToString() => $"LayerMask(0x{Bits:X8})";
}
