namespace Blockfield.AssetGen;

/// <summary>
/// Jittered points on a tile with distances measured around the wrap, so cell patterns
/// (stones, crystal blobs) continue across tile edges.
/// </summary>
public sealed class Cells
{
    private readonly float[] xs;
    private readonly float[] ys;

    public int Count => xs.Length;

    /// <param name="grid">Points per side; one point is jittered inside each grid cell.</param>
    /// <param name="jitter">0 keeps points at cell centres, 1 lets them roam the whole cell.</param>
    public Cells(Rng rng, int grid, float jitter)
    {
        xs = new float[grid * grid];
        ys = new float[grid * grid];
        float cell = (float)Tile.SIZE / grid;
        for (int j = 0; j < grid; j++)
        {
            for (int i = 0; i < grid; i++)
            {
                int k = j * grid + i;
                xs[k] = (i + 0.5f + (float)rng.Range(-0.5, 0.5) * jitter) * cell;
                ys[k] = (j + 0.5f + (float)rng.Range(-0.5, 0.5) * jitter) * cell;
            }
        }
    }

    /// <summary>Nearest point to the pixel centre (x, y): its index, distance, offset, and the second-nearest distance.</summary>
    public (int index, float d1, float d2, float dx, float dy) Nearest(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        int best = 0;
        float d1 = float.MaxValue, d2 = float.MaxValue, bdx = 0, bdy = 0;
        for (int k = 0; k < xs.Length; k++)
        {
            float dx = Wrap(px - xs[k]), dy = Wrap(py - ys[k]);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < d1)
            {
                d2 = d1;
                d1 = d;
                best = k;
                bdx = dx;
                bdy = dy;
            }
            else if (d < d2)
            {
                d2 = d;
            }
        }
        return (best, d1, d2, bdx, bdy);
    }

    private static float Wrap(float d)
    {
        const float half = Tile.SIZE / 2f;
        if (d > half)
        {
            return d - Tile.SIZE;
        }

        if (d < -half)
        {
            return d + Tile.SIZE;
        }

        return d;
    }
}
