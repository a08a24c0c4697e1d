namespace Blockfield.AssetGen;

/// <summary>
/// Value noise on a lattice that wraps around, so a tile painted with it repeats without a seam
/// when the same block stands next to itself.
/// </summary>
public sealed class ValueNoise
{
    private readonly float[] lattice;
    private readonly int periodX;
    private readonly int periodY;

    /// <param name="periodX">Lattice cells across the tile.</param>
    /// <param name="periodY">Lattice cells down the tile.</param>
    public ValueNoise(Rng rng, int periodX, int periodY)
    {
        this.periodX = periodX;
        this.periodY = periodY;
        lattice = new float[periodX * periodY];
        for (int i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)rng.NextDouble();
        }
    }

    public ValueNoise(Rng rng, int period) : this(rng, period, period) { }

    /// <summary>Smoothly interpolated value in [0, 1] at (u, v), both in tile units (0..1 is one tile).</summary>
    public float Sample(float u, float v)
    {
        float x = u * periodX, y = v * periodY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    private float At(int x, int y)
    {
        x = ((x % periodX) + periodX) % periodX;
        y = ((y % periodY) + periodY) % periodY;
        return lattice[y * periodX + x];
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
