namespace Blockfield.AssetGen;

/// <summary>A colour with channels on the 0..255 scale, kept as floats until the tile is written.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb operator *(Rgb c, float k) => new(c.R * k, c.G * k, c.B * k);
    public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);

    /// <summary>Adds the same amount to every channel (a brightness shift that keeps the hue).</summary>
    public Rgb Shift(float amount) => new(R + amount, G + amount, B + amount);

    public static Rgb Lerp(Rgb a, Rgb b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public static Rgb Grey(float v) => new(v, v, v);
}
