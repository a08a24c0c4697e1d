namespace Blockfield.Engine.Rendering;

/// <summary>A colour of four floats, nominally 0 to 1 (linear values as written, no conversion).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color white = new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static readonly Color black = new(0f, 0f, 0f, 1f);
    /// <summary>Transparent black.</summary>
    public static readonly Color clear = new(0f, 0f, 0f, 0f);

    /// <summary>Bytes channel by channel: clamped to [0, 1], times 255, rounded to nearest with halves to even.</summary>
    public Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Each byte channel divided by 255.</summary>
    public static Color FromColor32(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte ToByte(float channel)
    {
        // NaN clamps to 0 through the comparison below.
        float clamped = channel >= 1f ? 1f : channel > 0f ? channel : 0f;
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }

    /// <inheritdoc/>
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
